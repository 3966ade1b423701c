// What the run tells its HUD and tutorial pages: the next cat, the wind, a turn, a new summit, a
// passed best and the tutorial step, remembered for the pages that show them.
using Meowtain.Game.core;
using Meowtain.Game.gameplay;

namespace Meowtain.Game.ui;

public static class cRunPageHooks
{
    // What this class keeps for the game, one per host.
    private sealed class cPerGame
    {
        public eStackableType s_NextShape = eStackableType.NONE;
        public cCatTheme? s_NextTheme;
        public float s_fWind;
        public float s_fSummitShown;
        public bool s_bPassedHighScore;
        public cCatStacker.eFTUEStates s_FTUEState;
    }

    private static cPerGame PerGame => Main.PerGame<cPerGame>();

    public static eStackableType s_NextShape { get => PerGame.s_NextShape; set => PerGame.s_NextShape = value; }
    public static cCatTheme? s_NextTheme { get => PerGame.s_NextTheme; set => PerGame.s_NextTheme = value; }
    public static float s_fWind { get => PerGame.s_fWind; set => PerGame.s_fWind = value; }
    public static float s_fSummitShown { get => PerGame.s_fSummitShown; set => PerGame.s_fSummitShown = value; }
    public static bool s_bPassedHighScore { get => PerGame.s_bPassedHighScore; set => PerGame.s_bPassedHighScore = value; }
    public static cCatStacker.eFTUEStates s_FTUEState { get => PerGame.s_FTUEState; set => PerGame.s_FTUEState = value; }

    /// <summary>The HUD's next-cat slot shows this shape in this skin.</summary>
    public static void RefreshNextStackablePreview(this cHUDScreen? hud, eStackableType next, cCatTheme? theme)
    {
        _ = hud;
        s_NextShape = next;
        s_NextTheme = theme;
    }

    public static void SetWindIndicator(this cHUDScreen? hud, float wind)
    {
        _ = hud;
        s_fWind = wind;
    }

    public static void RotatedStackable(this cHUDScreen? hud) => _ = hud;

    public static void ReachedNewSummit(this cHUDScreen? hud, float height)
    {
        _ = hud;
        s_fSummitShown = height;
    }

    public static void SetHasPassedHighScore(this cHUDScreen? hud)
    {
        _ = hud;
        s_bPassedHighScore = true;
    }

    public static void SetFTUEState(this cFTUEScreen? screen, cCatStacker.eFTUEStates step)
    {
        _ = screen;
        s_FTUEState = step;
    }
}
