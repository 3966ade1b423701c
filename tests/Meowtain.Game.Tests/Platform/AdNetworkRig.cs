/*
 * Builds a headless engine host around the desktop advert network, so a test can call the
 * library's entry points by name and read back the messages it sends. Calls go through Resolve and
 * a cast to the delegate type. Results return as integers or nul-terminated bytes, while messages
 * wait in the network until the bridge component drains them into the receiver. The constructor
 * attaches the network, builds the scene and runs a frame before it initialises. Tests then
 * alternate entry calls with Step or StepSeconds, and dispose the rig at the end.
 */
using Meowtain.Engine;
using Meowtain.Engine.Backends;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Timing;
using Meowtain.Game.platform;

namespace Meowtain.Game.Tests.Platform;

/// <summary>
/// A headless host with the desktop advert network and, in its main scene, a stand-in bridge that
/// drains at the frame after each drain request (unless told not to) and a receiver that records
/// every result message. The library is driven only through its resolved entry points.
/// </summary>
internal sealed class AdNetworkRig : IDisposable
{
    public const string BridgeName = "AdFrameworkInterface";
    public const string ReceiverName = "AdFrameworkManager";
    public const string DeviceId = "d3v1ce-1d-5ecret-0042";

    public AdNetworkRig(DesktopAdNetworkOptions? options = null, bool initialise = true, string startUpJson = "{}")
    {
        // A fresh GUID per rig keeps tests that run side by side out of each other's files.
        Data = Path.Combine(Path.GetTempPath(), "meowtain-tests", Guid.NewGuid().ToString("N"));
        Log = Meowtain.Engine.Diagnostics.Log.BeginScope();
        Backend = new HeadlessBackend { RecordTexts = true };
        // The fake clock and fixed seed make timings and random choices repeat from run to run.
        Host = new EngineHost(Backend, new HostOptions { DataFolder = Data, Clock = new FakeClock(), Seed = 5 });
        Network = new DesktopAdNetwork(Host, options);
        Network.Attach();
        var scene = Host.Scenes.CreateScene("Main");
        Bridge = scene.Create(BridgeName).AddComponent<StandInBridge>();
        // The cast gives null when options leave this entry out, and the bridge then drains
        // nothing instead of throwing.
        Bridge.m_Drain = Network.Resolve("_AdFramework_drainMessageQueue") as Action;
        Receiver = scene.Create(ReceiverName).AddComponent<MessageReceiver>();
        Host.RunFrame();
        if (initialise)
        {
            Initialise(startUpJson);
        }
    }

    public string Data { get; }

    public LogScope Log { get; }

    public HeadlessBackend Backend { get; }

    public EngineHost Host { get; }

    public DesktopAdNetwork Network { get; }

    public StandInBridge Bridge { get; }

    public MessageReceiver Receiver { get; }

    public static byte[]? Utf8(string? text) => DesktopAdNetwork.Bytes(text);

    /// <summary>
    /// A missing entry throws with its name; one of another delegate type fails at the cast.
    /// </summary>
    public T Entry<T>(string name)
        where T : Delegate => (T)(Network.Resolve(name) ?? throw new InvalidOperationException("No entry " + name));

    /// <summary>
    /// Keeps the order preInit, init, callbacks: messages are held back until the receiver and its
    /// methods are named. The two empty names leave the offer wall without a receiver of its own.
    /// </summary>
    public void Initialise(string json = "{}")
    {
        Entry<Action<byte[]?>>("_AdFramework_preInit")(Utf8(BridgeName));
        Entry<Action<byte[]?, byte[]?, byte[]?>>("_AdFramework_init")(Utf8(BridgeName), Utf8(json), Utf8(DeviceId));
        Entry<Action<byte[]?, byte[]?, byte[]?, byte[]?, byte[]?, byte[]?, byte[]?>>("_AdFramework_setRewardCallbacks")(
            Utf8(ReceiverName), Utf8("RewardQueuedCallBack"), Utf8("RewardGivenCallBack"), Utf8(string.Empty), Utf8(string.Empty), Utf8("AdvertHasAudioCallBack"), Utf8("BannerAdvertOpenedCallback"));
    }

    public bool Call(string entry, string? location) => Entry<Func<byte[]?, int>>(entry)(Utf8(location)) != 0;

    public int Int(string entry) => Entry<Func<int>>(entry)();

    public int Int(string entry, string? location) => Entry<Func<byte[]?, int>>(entry)(Utf8(location));

    public string? Text(string entry, string? location) => DesktopAdNetwork.Text(Entry<Func<byte[]?, byte[]?>>(entry)(Utf8(location)));

    public string? Text(string entry) => DesktopAdNetwork.Text(Entry<Func<byte[]?>>(entry)());

    public void Set(string entry, int value) => Entry<Action<int>>(entry)(value);

    public bool ShowVideo(string location, string? currency = null) => Entry<Func<byte[]?, byte[]?, int>>("_AdFramework_showRewardedVideo")(Utf8(location), Utf8(currency)) != 0;

    public bool IsActive => Int("_AdFramework_isActive") != 0;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.RunFrame();
        }
    }

    /// <summary>
    /// Rounds up to whole frames, so at least the asked time passes: with frames of 0.02 s, 0.05 s
    /// takes 3 frames.
    /// </summary>
    public void StepSeconds(double seconds) => Step((int)Math.Ceiling(seconds / Backend.FrameSeconds));

    /// <summary>The messages received, as "Method text".</summary>
    public List<string> Got => [.. Receiver.Got.Select(g => g.Method + " " + g.Text)];

    /// <summary>
    /// The host goes first, so that it is shut down before its data folder is deleted.
    /// </summary>
    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
        try
        {
            // A folder that was never created ends in the catch too, since
            // DirectoryNotFoundException is an IOException.
            Directory.Delete(Data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Turns a drain request into a drain call at the next frame, as the game's bridge does.</summary>
    internal sealed class StandInBridge : Meowtain.Engine.Scenes.Component
    {
        public Action? m_Drain;
        /// <summary>
        /// While this is false a request stays due, so setting it later releases the waiting
        /// messages at the next Update.
        /// </summary>
        public bool m_bDrains = true;
        public bool m_bDue;
        public int m_nRequests;

        public void DrainMessageQueue(string param)
        {
            _ = param;
            m_nRequests++;
            m_bDue = true;
        }

        protected override void Update()
        {
            if (m_bDue && m_bDrains)
            {
                // Cleared before the call, so a request raised during the drain is kept for a
                // later Update.
                m_bDue = false;
                m_Drain?.Invoke();
            }
        }
    }

    /// <summary>
    /// The method names must match the texts given to setRewardCallbacks, as the library knows its
    /// receiver by name only.
    /// </summary>
    internal sealed class MessageReceiver : Meowtain.Engine.Scenes.Component
    {
        public List<(long Frame, string Method, string Text)> Got { get; } = [];

        /// <summary>Runs inside a delivery (a receiver that calls the library back).</summary>
        public Action<string>? m_OnAny;

        public void RewardQueuedCallBack(string text) => Add("RewardQueuedCallBack", text);

        public void RewardGivenCallBack(string text) => Add("RewardGivenCallBack", text);

        public void OfferWallCallBack(string text) => Add("OfferWallCallBack", text);

        public void AdvertHasAudioCallBack(string text) => Add("AdvertHasAudioCallBack", text);

        public void BannerAdvertOpenedCallback(string text) => Add("BannerAdvertOpenedCallback", text);

        private void Add(string method, string text)
        {
            // Recorded before the hook runs, so a hook that calls the library back already finds
            // its message in the list.
            Got.Add((Time.FrameCount, method, text));
            m_OnAny?.Invoke(method);
        }
    }
}
