/*
 * Checks two pieces of game behaviour against a game booted to its title: how the character
 * manager keeps its locked and unlocked entries in step with store events, and how the two layout
 * components re-apply themselves when their object is enabled. xUnit builds a new instance of the
 * class per test, so the host field gives each test a freshly booted game and Dispose ends it. The
 * tests reach the managers through the static Main, which is why the boot has to come before
 * anything else is touched.
 */
using System.Numerics;
using Meowtain.Engine.UI;
using Meowtain.Game.Tests.Core;
using Meowtain.Game.core;
using Meowtain.Game.economy;
using Meowtain.Game.gameplay.cats;
using Meowtain.Game.gameplay.goals;
using static Meowtain.Game.economy.cSingleSelectionCategory;

namespace Meowtain.Game.Tests.Missions;

/// <summary>The character list following the store's character category, and the layouts with and without missions.</summary>
public sealed class CharacterTests : IDisposable
{
    private readonly GameHost m_Game = new GameHost(5).BootToTitle();

    public void Dispose() => m_Game.Dispose();

    /// <summary>
    /// Swaps the manager's characters for four known entries, which fixes the indexes the tests
    /// assert: rookie 0, ace 1, champ 2 and the template character 3.
    /// </summary>
    private static cCharacterManager Characters()
    {
        var manager = Main.CharacterManager;
        manager.SetCharacters(new[] { "rookie", "ace", "champ", LuxStore.CHARACTER_TEMPLATE_ITEM_ID }.Select(id => new cCharacterManager.cCharacterItem { m_InventoryID = id }).ToArray());
        return manager;
    }

    [Fact]
    public void The_store_news_lock_and_unlock_characters_and_a_free_one_is_selected_when_it_arrives()
    {
        var manager = Characters();
        var category = Main.Characters!;
        manager.OnCharacterStoreEvent(EventType.ALREADY_UNLOCKED, "rookie");
        manager.OnCharacterStoreEvent(EventType.NEWLY_UNLOCKED, "ace");
        manager.OnCharacterStoreEvent(EventType.ALREADY_UNLOCKED, "champ");
        manager.OnCharacterStoreEvent(EventType.NEWLY_UNLOCKED, "somebody else");
        // The event for the unlisted "somebody else" matches no entry and adds none, so the three
        // known unlocks are what is counted.
        Assert.Equal(3, manager.GetNumUnlockedCharacters(true));
        Assert.Equal(2, manager.GetNumUnlockedCharacters(false));
        // A random pick can be asserted here because one candidate is left: 0, 1 and 2 are
        // unlocked, which leaves the template at 3.
        Assert.Equal(3, manager.GetRandomLockedCharacterIndex());

        manager.OnCharacterStoreEvent(EventType.NEWLY_LOCKED, "ace");
        Assert.False(manager.GetCharacterWithInventoryID("ace")!.m_Unlocked);
        // The free character arrives through the store's own news, a frame later, and is then selected.
        manager.GiveCharacterForFree(LuxStore.CHARACTER_TEMPLATE_ITEM_ID, "test");
        m_Game.Step(3);
        Assert.Equal(LuxStore.CHARACTER_TEMPLATE_ITEM_ID, category.SelectedItem);
        // The pending selection is cleared once it has been applied.
        Assert.Null(manager.m_CharacterToSelectOnUnlock);
        // Unknown ids give sentinels, not exceptions: -1 for the index and a fixed placeholder for
        // the name.
        Assert.Equal(-1, manager.GetCharacterIndexWithInventoryID("nobody"));
        Assert.Equal("<NAME_NOT_FOUND>", manager.GetCharacterName("nobody"));
    }

    [Fact]
    public void The_layout_variants_follow_the_missions_flag_each_time_they_are_enabled()
    {
        var tweakables = Main.TweakablesManager;
        var scene = Main.UIManager.GameObject.Scene;
        var root = scene.Create("Variant");
        var shown = root.CreateChild("With missions");
        var hidden = root.CreateChild("Without missions");
        var element = root.AddComponent<RectTransform>();
        element.AnchorMin = new Vector2(0.2f, 0.2f);
        element.AnchorMax = new Vector2(0.2f, 0.2f);
        element.AnchoredPosition = new Vector2(10f, 20f);
        // Kept inactive while the components are added and filled, so that they first act on a
        // complete set of fields at SetActive(true) below.
        root.SetActive(false);
        var activation = root.AddComponent<cAB2Activation>();
        activation.activate = [shown];
        activation.deactivate = [hidden];
        var displacement = root.AddComponent<cAB2Displacement>();
        displacement.testAnchorMin = new Vector2(0.5f, 1f);
        displacement.testAnchorMax = new Vector2(0.5f, 1f);
        // The z of 7 has no place in a two-dimensional anchored position; x and y alone are
        // expected to arrive.
        displacement.testAnchoredPosition = new Vector3(0f, -300f, 7f);

        tweakables.m_ShowMissions = true;
        root.SetActive(true);
        m_Game.Step();
        Assert.Equal((true, false), (shown.ActiveSelf, hidden.ActiveSelf));
        Assert.Equal((new Vector2(0.5f, 1f), new Vector2(0f, -300f)), (element.AnchorMin, element.AnchoredPosition));

        tweakables.m_ShowMissions = false;
        // Two rounds of off and on with the flag down: the first has to restore the authored
        // layout, and the second shows that repeating it neither drifts nor takes the displaced
        // values as the new base.
        for (var i = 0; i < 2; i++)
        {
            root.SetActive(false);
            root.SetActive(true);
            m_Game.Step();
        }

        Assert.Equal((false, true), (shown.ActiveSelf, hidden.ActiveSelf));
        Assert.Equal((new Vector2(0.2f, 0.2f), new Vector2(10f, 20f)), (element.AnchorMin, element.AnchoredPosition));
    }
}
