/*
 * Builds a row of three equal buttons for the game services and keeps the login button's label in
 * the current language. Build attaches a login status display to that label and gives it the two
 * texts to choose from. While the row is enabled it listens for language changes, then loads both
 * texts again and shows the one that fits the display's login state.
 */
using System.Numerics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.social;
using Meowtain.Game.ui.text;

namespace Meowtain.Game.ui.friends;

/// <summary>
/// The game-services row of the settings: the login button, whose label reads "Log In" or "Open"
/// as the player is signed out or in, and the leaderboards and achievements buttons.
/// </summary>
public sealed class cGameServicesRow : Component
{
    public static readonly Vector2 Size = new(780f, 116f);

    public cNativeSocialLoginStatusDisplay? m_LoginStatus;

    /// <summary>Builds the row under <paramref name="parent"/>, centred at <paramref name="position"/>.</summary>
    public static cGameServicesRow Build(GameObject parent, Vector2 position)
    {
        var holder = UIFactory.CreateElement(parent, "GameServices", cPageStyle.Centre, Size, position);
        // Three buttons and two gaps of 20 fill the row: (780 - 40) / 3 is about 246.7, so the
        // centres lie about 266.7 apart and the outer edges meet the row's at -390 and 390.
        var width = (Size.X - 40f) / 3f;
        var step = width + 20f;
        var login = cPageStyle.Button(holder.GameObject, "Login", string.Empty, cButton.eButton.NATIVE_SERVICE_LOGIN, new Vector2(width, Size.Y), new Vector2(-step, 0f));
        cPageStyle.Button(holder.GameObject, "Leaderboards", "Social/Leaderboards", cButton.eButton.SHOW_LEADERBOARDS, new Vector2(width, Size.Y), Vector2.Zero, cPageStyle.eButtonLook.SECONDARY);
        cPageStyle.Button(holder.GameObject, "Achievements", "Social/Achievements", cButton.eButton.VIEW_ACHIEVEMENTS, new Vector2(width, Size.Y), new Vector2(step, 0f), cPageStyle.eButtonLook.SECONDARY);
        // Relies on cPageStyle.Button naming its text child "Label"; another name there would make
        // this lookup fail with a null reference.
        var label = login.GameObject.Transform.Find("Label")!.GameObject.GetComponent<UILabel>();
        var row = holder.GameObject.AddComponent<cGameServicesRow>();
        var status = label!.GameObject.AddComponent<cNativeSocialLoginStatusDisplay>();
        status.m_PlainLoginTextComponent = label;
        row.m_LoginStatus = status;
        // Must follow the assignment of m_LoginStatus, because ApplyTexts does nothing while that
        // is null.
        row.ApplyTexts();
        return row;
    }

    protected override void OnEnable() => LocalizationManager.OnLocalizeEvent += Relocalise;

    /// <summary>
    /// Undoes the subscription from OnEnable; otherwise the static event would keep the row alive
    /// and go on calling it.
    /// </summary>
    protected override void OnDisable() => LocalizationManager.OnLocalizeEvent -= Relocalise;

    private void Relocalise()
    {
        // The texts are loaded first, since SetText below picks from the strings ApplyTexts
        // stores.
        ApplyTexts();
        if (m_LoginStatus is { } s)
        {
            s.SetText(s.m_IsLoggedIn ? s.m_LoggedInText : s.m_NotLoggedInText);
        }
    }

    private void ApplyTexts()
    {
        if (m_LoginStatus is { } s)
        {
            s.m_NotLoggedInText = ScriptLocalization.Social.LogIn;
            s.m_LoggedInText = ScriptLocalization.Social.Open;
        }
    }
}
