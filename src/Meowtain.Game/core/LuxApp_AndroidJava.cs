/*
 * Carries game requests to Android through Java calls made by name, starting from the bridge class
 * and its current activity. An alert or share request is put in a queue by the calling thread,
 * then a runnable is posted that takes one request off and builds the Android object on the UI
 * thread. Share images are written to the cache folder before queuing, so the UI step handles only
 * a path. Alert answers come back as a text message sent through the bridge class to "LuxApp". The
 * queues, the SDK level and the log class are held per host, so they need a current game host.
 */
using System.Globalization;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Storage;
using Meowtain.Game.platform;
using Meowtain.Game.ui.text;

namespace Meowtain.Game.core;

/// <summary>
/// How the game reaches the Android side: the current activity, the SDK level, calls whose Java
/// result may be null, the log, and the two requests that run on the Android UI thread (alert
/// dialogs and the share sheet), each queued under its own lock.
/// </summary>
public static class LuxApp_AndroidJava
{
    // What this class keeps for the game, one per host.
    private sealed class cPerGame
    {
        /// <summary>
        /// -1 means not read yet; GetSdkInt replaces it with the device's value on first use.
        /// </summary>
        public int ms_sdkInt = -1;
        public AndroidJavaClass? gLogClass;
        /// <summary>
        /// Each entry holds title, message, cancel button, other button or null, and alert id, in
        /// that order; showNativeAlertOnUiThread reads them by index.
        /// </summary>
        public readonly Queue<object?[]> m_NativeAlertQueue = new();
        /// <summary>
        /// Each entry holds text, subject, image path and the array of chooser titles, in that
        /// order; the first three may be null.
        /// </summary>
        public readonly Queue<object?[]> m_ShareSheetQueue = new();
    }

    private static cPerGame PerGame => Main.PerGame<cPerGame>();

    public static int ms_sdkInt { get => PerGame.ms_sdkInt; set => PerGame.ms_sdkInt = value; }
    public static AndroidJavaClass? gLogClass { get => PerGame.gLogClass; set => PerGame.gLogClass = value; }

    private static Queue<object?[]> m_NativeAlertQueue => PerGame.m_NativeAlertQueue;
    private static Queue<object?[]> m_ShareSheetQueue => PerGame.m_ShareSheetQueue;

    /// <summary>
    /// Texts of the share chooser: the "System/" terms in the player's language, or these English
    /// words where no table holds the term (the bridge used on its own, before the game's texts load).
    /// </summary>
    public static Func<string, string> ShareTitle { get; set; } = term =>
        Meowtain.Game.ui.text.LocalizationManager.GetTranslation("System/" + term) is { Length: > 0 } text ? text : term switch
        {
            "SYS_SHARE_IMAGE" => "Share image",
            "SYS_SHARE_TEXT" => "Share text",
            _ => "Share",
        };

    /// <summary>
    /// Asks Java once per host and answers later calls from the cached value.
    /// </summary>
    public static int GetSdkInt()
    {
        if (ms_sdkInt == -1)
        {
            using var version = new ClassRef("android.os.Build$VERSION");
            ms_sdkInt = version.Class.GetStatic<int>("SDK_INT");
        }

        return ms_sdkInt;
    }

    /// <summary>The game's Java bridge class.</summary>
    public static AndroidJavaClass GetPlayerClass() => new(JavaBridge.BridgeClassName);

    public static AndroidJavaObject GetCurrentActivity() => GetPlayerClass().GetStatic<AndroidJavaObject>("currentActivity");

    /// <summary>The package name the device reports for the running app.</summary>
    public static string GetPackageName() => GetCurrentActivity().Call<string>("getPackageName");

    /// <summary>Calls a Java method whose result may be null; only the bridge's null-result error becomes null.</summary>
    public static AndroidJavaObject? CallNullableMethod(AndroidJavaObject obj, string methodName, params object?[] args)
    {
        try
        {
            return obj.Call<AndroidJavaObject>(methodName, args);
        }
        catch (AndroidJavaException ex) when (ex.IsNullResult)
        {
            return null;
        }
    }

    /// <summary>
    /// The static twin of CallNullableMethod: a null result becomes null, while other Java errors
    /// still reach the caller.
    /// </summary>
    public static AndroidJavaObject? CallNullableStaticMethod(AndroidJavaClass cls, string methodName, params object?[] args)
    {
        try
        {
            return cls.CallStatic<AndroidJavaObject>(methodName, args);
        }
        catch (AndroidJavaException ex) when (ex.IsNullResult)
        {
            return null;
        }
    }

    /// <summary>
    /// Writes at info level through Log.i; tag and message are passed on unchanged, with no time
    /// added here.
    /// </summary>
    public static void TimestampLog(string tag, string message)
    {
        gLogClass ??= new AndroidJavaClass("android.util.Log");
        gLogClass.CallStatic<int>("i", tag, message);
    }

    /// <summary>Queues an alert; otherButton null makes a one-button alert. The id travels back with the answer.</summary>
    public static void ShowNativeAlert(string title, string message, string cancelButton, string? otherButton, int alertId = 0)
    {
        var activity = GetCurrentActivity();
        // The request must be in the queue before the runnable is posted: on the UI thread
        // runOnUiThread runs it at once, and Dequeue throws on an empty queue.
        lock (m_NativeAlertQueue)
        {
            m_NativeAlertQueue.Enqueue([title, message, cancelButton, otherButton, alertId]);
        }

        activity.Call("runOnUiThread", new AndroidJavaRunnable(showNativeAlertOnUiThread));
    }

    /// <summary>Writes the image to the cache folder and queues the share sheet.</summary>
    public static void ShowShareSheet(string? title, string? subject, byte[]? encodedImage, string? url)
    {
        var activity = GetCurrentActivity();
        var folder = Path.Combine(activity.Call<AndroidJavaObject>("getCacheDir").Call<string>("getPath"), "images");
        // The file name is fixed, so each share with an image writes to the same path.
        var file = Path.Combine(folder, "screenshot_image.png");
        string? imagePath = null;
        if (encodedImage is not null)
        {
            try
            {
                AtomicFile.WriteAllBytes(file, encodedImage);
                // Set only after the write has returned, so a failed write leaves the path null
                // and the share goes on without a picture.
                imagePath = file;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Share image not written, sharing without it: " + ex.Message);
            }
        }

        // Title "A" with url "B" gives "A B"; one alone is used as it is, and with both null the
        // text stays null and no text extra is added.
        var text = title is not null && url is not null ? title + " " + url : title ?? url;
        // Looked up here, on the calling thread, and sent along with the request. The order
        // matters: 0 is the general title, 1 the image title, 2 the text title.
        string[] titles = [ShareTitle("SYS_SHARE_OTHER"), ShareTitle("SYS_SHARE_IMAGE"), ShareTitle("SYS_SHARE_TEXT")];
        lock (m_ShareSheetQueue)
        {
            m_ShareSheetQueue.Enqueue([text, subject, imagePath, titles]);
        }

        activity.Call("runOnUiThread", new AndroidJavaRunnable(showShareSheetOnUiThread));
    }

    public static void showNativeAlertOnUiThread()
    {
        object?[] request;
        // The lock covers only the removal, so a thread queuing another alert does not wait for
        // the dialog calls. Requests come out in the order they went in.
        lock (m_NativeAlertQueue)
        {
            request = m_NativeAlertQueue.Dequeue();
        }

        var title = (string)request[0]!;
        var message = (string)request[1]!;
        var cancelButton = (string)request[2]!;
        var otherButton = request[3] as string;
        var id = (int)request[4]!;
        var builder = new AndroidJavaObject("android.app.AlertDialog$Builder", GetCurrentActivity());
        var dialog = builder.Call<AndroidJavaObject>("create");
        dialog.Call("setTitle", title);
        dialog.Call("setMessage", message);
        // -1 is Android's positive button and -2 its negative one. With two buttons cancel takes
        // -2 and reports 0, while the other takes -1 and reports 1. A single button takes -1 but
        // still reports 0, so 0 means cancel in both layouts.
        if (otherButton is not null)
        {
            dialog.Call("setButton", -2, cancelButton, new NativeAlertClickCallback(0, id));
            dialog.Call("setButton", -1, otherButton, new NativeAlertClickCallback(1, id));
        }
        else
        {
            dialog.Call("setButton", -1, cancelButton, new NativeAlertClickCallback(0, id));
        }

        dialog.Call("setCancelable", false);
        // A cancelled dialog reports code 0 with the same id, just as the cancel button does.
        dialog.Call("setOnCancelListener", new NativeAlertCancelCallback(0, id));
        dialog.Call("show");
    }

    public static void showShareSheetOnUiThread()
    {
        object?[] request;
        lock (m_ShareSheetQueue)
        {
            request = m_ShareSheetQueue.Dequeue();
        }

        var text = request[0] as string;
        var subject = request[1] as string;
        var imagePath = request[2] as string;
        var titles = (string[])request[3]!;
        var activity = GetCurrentActivity();
        // The provider is looked up only when there is an image; a null authority skips the whole
        // image block below.
        var authority = imagePath is not null ? getFileProviderAuthority() : null;
        var chooserTitle = titles[0];
        using var intentClass = new ClassRef("android.content.Intent");
        var intent = new AndroidJavaObject("android.content.Intent");
        intent.Call<AndroidJavaObject>("setAction", intentClass.Class.GetStatic<string>("ACTION_SEND"));
        if (authority is not null)
        {
            using var provider = new ClassRef("androidx.core.content.FileProvider");
            // The receiving app cannot open a path in this app's private cache, so it gets a
            // content URI instead, and the read flag added below lets it open that URI.
            var uri = provider.Class.CallStatic<AndroidJavaObject>("getUriForFile", activity, authority, new AndroidJavaObject("java.io.File", imagePath));
            var mime = activity.Call<AndroidJavaObject>("getContentResolver").Call<string>("getType", uri);
            intent.Call<AndroidJavaObject>("setType", mime);
            intent.Call<AndroidJavaObject>("putExtra", intentClass.Class.GetStatic<string>("EXTRA_STREAM"), uri);
            intent.Call<AndroidJavaObject>("addFlags", intentClass.Class.GetStatic<int>("FLAG_GRANT_READ_URI_PERMISSION"));
            chooserTitle = titles[1];
        }

        if (text is not null)
        {
            intent.Call<AndroidJavaObject>("putExtra", intentClass.Class.GetStatic<string>("EXTRA_TEXT"), text);
            // The image title wins over the text title. With three different titles, image and
            // text give titles[1], text alone gives titles[2], and a subject alone keeps
            // titles[0].
            if (chooserTitle == titles[0])
            {
                chooserTitle = titles[2];
            }
        }

        if (subject is not null)
        {
            intent.Call<AndroidJavaObject>("putExtra", intentClass.Class.GetStatic<string>("EXTRA_SUBJECT"), subject);
        }

        activity.Call("startActivity", intentClass.Class.CallStatic<AndroidJavaObject>("createChooser", intent, chooserTitle));
    }

    /// <summary>
    /// Searches the providers declared by the running package and returns the authority of the
    /// first FileProvider. Returns null when none matches or a Java call fails, and the share then
    /// goes out without its image.
    /// </summary>
    public static string? getFileProviderAuthority()
    {
        try
        {
            var activity = GetCurrentActivity();
            var pm = activity.Call<AndroidJavaObject>("getPackageManager");
            var name = activity.Call<string>("getPackageName");
            using var pmClass = new ClassRef("android.content.pm.PackageManager");
            // Without this flag getPackageInfo leaves the providers field unfilled.
            var flags = pmClass.Class.GetStatic<int>("GET_PROVIDERS");
            var providers = pm.Call<AndroidJavaObject>("getPackageInfo", name, flags).Get<AndroidJavaObject[]>("providers");
            foreach (var p in providers)
            {
                // The class name must match exactly; a provider declared under a subclass's name
                // is not found.
                if (p.Get<string>("name") == "androidx.core.content.FileProvider")
                {
                    return p.Get<string>("authority");
                }
            }
        }
        catch (AndroidJavaException ex)
        {
            Log.Warning("No file provider for the share image: " + ex.Message);
        }

        return null;
    }

    /// <summary>Whether the package manager has a launch intent for a package.</summary>
    public static bool IsPackageInstalled(string package) =>
        CallNullableMethod(GetCurrentActivity().Call<AndroidJavaObject>("getPackageManager"), "getLaunchIntentForPackage", package) is not null;

    /// <summary>
    /// The button callback of one alert. The button code goes back as the message data; the alert's
    /// id follows after a ';' so that the answer is handled by the alert it belongs to.
    /// </summary>
    public class NativeAlertCallback(int code, int alertId, string javaInterface) : AndroidJavaProxy(javaInterface)
    {
        /// <summary>
        /// Code 1 with id 7 gives "1;7"; id 0 counts as no id, so code 1 gives just "1". The
        /// invariant culture keeps the number format independent of the device's language.
        /// </summary>
        public string data = code.ToString(CultureInfo.InvariantCulture) + (alertId != 0 ? ";" + alertId.ToString(CultureInfo.InvariantCulture) : string.Empty);

        /// <summary>
        /// The receiver and its method are named by text, so renaming either one has to be matched
        /// here.
        /// </summary>
        public void call() => GetPlayerClass().CallStatic(JavaBridge.SendMessageMethod, "LuxApp", "onNativeAlertCallback", data);

        /// <summary>
        /// The method name and arguments are ignored: the answer was fixed when the callback was
        /// built, so each button needs its own instance.
        /// </summary>
        public override void Invoke(string method, object?[] args) => call();
    }

    public sealed class NativeAlertClickCallback(int code, int alertId)
        : NativeAlertCallback(code, alertId, "android.content.DialogInterface$OnClickListener");

    public sealed class NativeAlertCancelCallback(int code, int alertId)
        : NativeAlertCallback(code, alertId, "android.content.DialogInterface$OnCancelListener");

    /// <summary>
    /// Lets callers hold a Java class in a using statement; Dispose has an empty body, so leaving
    /// the scope does nothing to the class.
    /// </summary>
    private readonly struct ClassRef(string name) : IDisposable
    {
        public AndroidJavaClass Class { get; } = new(name);

        public void Dispose()
        {
        }
    }
}
