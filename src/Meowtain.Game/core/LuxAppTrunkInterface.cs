using Meowtain.Game.platform;

namespace Meowtain.Game.core;

/// <summary>
/// A reference-counted link to the maker's Java trunk: "p" when the first client arrives, "q" on
/// every real change of the pause state while a client lives, "r" when the last client leaves.
/// </summary>
public static class LuxAppTrunkInterface
{
    // What this class keeps for the game, one per host.
    private sealed class cPerGame
    {
        public int gNumClients;
        public bool gResumed;
    }

    private static cPerGame PerGame => Main.PerGame<cPerGame>();

    public static int gNumClients { get => PerGame.gNumClients; set => PerGame.gNumClients = value; }
    public static bool gResumed { get => PerGame.gResumed; set => PerGame.gResumed = value; }

    public static void clientAwake()
    {
        if (gNumClients++ == 0)
        {
            Trunk().CallStatic("p", LuxApp_AndroidJava.GetPlayerClass(), LuxApp_AndroidJava.GetCurrentActivity());
            gResumed = true;
        }
    }

    public static void clientPause(bool pauseStatus)
    {
        if (pauseStatus == gResumed && gNumClients >= 1)
        {
            gResumed = !pauseStatus;
            Trunk().CallStatic("q", pauseStatus);
        }
    }

    public static void clientDestroy()
    {
        if (gNumClients-- == 1)
        {
            if (gResumed)
            {
                gResumed = false;
                Trunk().CallStatic("q", false);
            }

            Trunk().CallStatic("r");
        }
    }

    private static AndroidJavaClass Trunk() => new(JavaBridge.TrunkClassName);
}
