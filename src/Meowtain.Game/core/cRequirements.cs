/*
 * Compares a fixed table of dependencies with what one host really contains. Check first collects
 * the component types found in the host's scenes, then walks the table and tests the needs of the
 * managers it found. A need is looked up through the matching cRegistry field, or among the
 * collected types when no field has that type. Check only reports, so the caller decides what to
 * do with the list, and it must run after the managers have been created and have written
 * themselves into the registry.
 */
using System.Reflection;
using Meowtain.Engine;
using Meowtain.Engine.Scenes;
using Meowtain.Game.ads;
using Meowtain.Game.core.save;
using Meowtain.Game.economy;
using Meowtain.Game.gameplay.audio;
using Meowtain.Game.gameplay.cats;
using Meowtain.Game.gameplay.goals;
using Meowtain.Game.gameplay.run;
using Meowtain.Game.platform;
using Meowtain.Game.remote;
using Meowtain.Game.social;
using Meowtain.Game.ui;
using Meowtain.Game.ui.run;

namespace Meowtain.Game.core;

/// <summary>
/// What each manager cannot work without. Once the main scene is built the boot checks every row
/// whose manager is in the game, and names each missing one ("Missing: X (needed by Y)"), so a
/// missing manager stops the start instead of turning a feature into one that silently does nothing.
/// What a manager can do without is reached through <see cref="cRegistry"/>'s fields, and says so there.
/// </summary>
public static class cRequirements
{
    /// <summary>
    /// Each row reads "if Manager is in a scene, all of Needs must be there". Rows may point at
    /// each other, as cGameManager and cUIManager do, because only presence is tested and no start
    /// order is derived. Row order affects only the order of the messages.
    /// </summary>
    public static readonly IReadOnlyList<(Type Manager, Type[] Needs)> Table =
    [
        (typeof(cSaveDataComponent_Player), [typeof(cSaveDataManager)]),
        (typeof(cSaveDataComponent_Stats), [typeof(cSaveDataManager)]),
        (typeof(cSaveDataComponent_Achievements), [typeof(cSaveDataManager)]),
        (typeof(cPrivacyHelper), [typeof(LuxApp)]),
        (typeof(cTweakablesManager), [typeof(cRemoteDataManager)]),
        (typeof(cFirebaseRemoteConfig), [typeof(cTweakablesManager)]),
        (typeof(cFreeCoinsManager), [typeof(cTweakablesManager)]),
        (typeof(cTimeManager), [typeof(cSaveDataManager), typeof(cSaveDataComponent_Player)]),
        (typeof(cUIManager), [typeof(cGameManager)]),
        (typeof(cPopupManager), [typeof(cGameManager), typeof(cUIManager)]),
        (typeof(cBackButtonPage), [typeof(cUIBackButtonManager), typeof(cCatStackManager), typeof(cGameManager), typeof(cUIManager)]),
        (typeof(cInputManager), [typeof(AdFrameworkManager)]),
        (typeof(AdFrameworkManager), [typeof(cAnalyticsManager), typeof(cGameManager), typeof(LuxApp)]),
        (typeof(cVideoAdsManager), [typeof(AdFrameworkManager)]),
        (typeof(cGameManager),
        [
            typeof(cSaveDataManager), typeof(cSaveDataComponent_Player), typeof(cSaveDataComponent_Stats), typeof(LuxApp),
            typeof(cTweakablesManager), typeof(cUIManager), typeof(cPopupManager), typeof(cDeepLinkManager),
            typeof(cCatStackManager), typeof(cCatStacker), typeof(cChallengeManager), typeof(cMissionManager), typeof(cThemeManager),
            typeof(cAudioManager), typeof(AdFrameworkManager), typeof(cAnalyticsManager), typeof(BrMessageManager),
            typeof(cRateMeManager), typeof(cCrossPromoVideoPlayer),
        ]),
        (typeof(cCatStackManager),
        [
            typeof(cGameManager), typeof(cUIManager), typeof(LuxApp), typeof(cCatStacker), typeof(cCameraManager),
            typeof(cDifficultyManager), typeof(cChallengeManager), typeof(cMissionManager), typeof(cAudioManager),
            typeof(AdFrameworkManager), typeof(cSocialPlayerManager),
        ]),
        (typeof(cCatStacker),
        [
            typeof(cCatStackManager), typeof(cCameraManager), typeof(cDifficultyManager), typeof(cChallengeManager),
            typeof(cMissionManager), typeof(cThemeManager), typeof(cPooling), typeof(cInputManager),
        ]),
        (typeof(cCameraManager), [typeof(cCatStackManager), typeof(cCatStacker)]),
        (typeof(cDifficultyManager), [typeof(cCatStackManager)]),
        (typeof(cCatDropper), [typeof(cCameraManager), typeof(cCatStackManager), typeof(cPooling), typeof(cThemeManager)]),
        (typeof(cStackScoringScreen), [typeof(cCatStackManager), typeof(cCatStacker), typeof(cMissionManager), typeof(cUIManager)]),
        (typeof(cDesktopDeveloperKeys), [typeof(LuxApp), typeof(cQualityManager)]),
        (typeof(BrMessageManager), [typeof(LuxApp)]),
        (typeof(cRateMeManager), [typeof(LuxApp), typeof(AdFrameworkManager), typeof(cSaveDataComponent_Stats), typeof(cTweakablesManager)]),
    ];

    /// <summary>
    /// Maps a declared field type to its cRegistry field, built once by reflection. Value types and
    /// strings are dropped because they hold state, not managers. The grouping is needed because
    /// ToDictionary throws on a repeated key, and NoAds and CoinDoubler are both cSimpleStoreItem.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo> RegistryFields = typeof(cRegistry)
        .GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(f => !f.FieldType.IsValueType && f.FieldType != typeof(string))
        .GroupBy(f => f.FieldType)
        .ToDictionary(g => g.Key, g => g.First());

    /// <summary>Every missing requirement of the managers that are in the host's scenes, as "Missing: X (needed by Y)".</summary>
    public static List<string> Check(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var registry = host.State<cRegistry>();
        var present = new HashSet<Type>();
        foreach (var scene in host.Scenes.Scenes)
        {
            // Inactive objects count too, so a screen that starts hidden still has its needs
            // checked.
            foreach (var c in scene.FindAll<Component>(includeInactive: true))
            {
                // Records the exact runtime type. A subclass is stored under its own type and does
                // not match a row that names its base class.
                present.Add(c.GetType());
            }
        }

        var problems = new List<string>();
        foreach (var (manager, needs) in Table)
        {
            // A manager that is not in the scenes asks for nothing, so a host with a smaller scene
            // is not reported for features it does not have.
            if (!present.Contains(manager))
            {
                continue;
            }

            foreach (var need in needs)
            {
                // When a registry field exists, it alone decides: a component that sits in a scene
                // but has not written itself in still counts as missing. The scene types are used
                // only for needs without a field.
                var found = RegistryFields.TryGetValue(need, out var field) ? field.GetValue(registry) is not null : present.Contains(need);
                if (!found)
                {
                    // One message per pair. If cPooling is missing while cCatStacker and
                    // cCatDropper are present, the list names it twice, once for each.
                    problems.Add("Missing: " + need.Name + " (needed by " + manager.Name + ")");
                }
            }
        }

        // An empty list means that every checked need was met.
        return problems;
    }
}
