using Meowtain.Game.platform;

namespace Meowtain.Game.core;

/// <summary>
/// A reference-counted link to the maker's Java trunk: "p" when the first client arrives, "q" on
/// every real change of the pause state while a client lives, "r" when the last client leaves.
/// </summary>
public static class LuxAppTrunkInterface
{
    public static int gNumClients;
    public static bool gResumed;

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

    internal static void ResetForTests()
    {
        gNumClients = 0;
        gResumed = false;
    }

    private static AndroidJavaClass Trunk() => new(JavaBridge.TrunkClassName);
}
