/*
 * Builds the surroundings that the platform tests share: a headless engine host, a simulated
 * Android device installed on it, and a scene with an object that collects the device's messages.
 * Tests act on Device, call Settle so that queued answers arrive, and then read Inbox. Everything
 * is torn down by Dispose, so a fixture belongs in a using statement.
 */
using Meowtain.Engine;
using Meowtain.Engine.Backends;
using Meowtain.Engine.Timing;
using Meowtain.Game.core;
using Meowtain.Game.platform;

namespace Meowtain.Game.Tests.Platform;

/// <summary>A headless host with a fresh simulated device and a "LuxApp" object that records its messages.</summary>
internal sealed class PlatformFixture : IDisposable
{
    public PlatformFixture(DeviceProfile? profile = null, string? data = null)
    {
        // A fresh folder name keeps tests from seeing each other's files, unless the caller passes
        // a folder of its own.
        Data = data ?? Path.Combine(Path.GetTempPath(), "meowtain-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Data);
        Backend = new HeadlessBackend { RecordTexts = true };
        // The fake clock and the fixed seed make runs repeatable. The host must exist before the
        // device, which is installed on it.
        Host = new EngineHost(Backend, new HostOptions { DataFolder = Data, Clock = new FakeClock(), Seed = 3 });
        Device = DesktopAndroid.Install(Host, profile ?? new DeviceProfile());
        Scene = Host.Scenes.CreateScene("Main");
        // Device messages are addressed by object name, so this name has to stay "LuxApp".
        Inbox = Scene.Create("LuxApp").AddComponent<MessageInbox>();
    }

    public string Data { get; }

    public HeadlessBackend Backend { get; }

    public EngineHost Host { get; }

    public DesktopAndroid Device { get; }

    public Meowtain.Engine.Scenes.Scene Scene { get; }

    public MessageInbox Inbox { get; }

    /// <summary>Lets the UI thread finish, then runs a frame so its messages are delivered.</summary>
    public void Settle()
    {
        Device.WaitForUiThread();
        Host.RunFrame();
    }

    public void Dispose()
    {
        // The device goes first because it is attached to the host.
        Device.Dispose();
        Host.Dispose();
    }

    /// <summary>
    /// Messages are matched by method name, so these methods must keep the exact names that the
    /// device sends. Each one is stored with its frame number and text.
    /// </summary>
    internal sealed class MessageInbox : Meowtain.Engine.Scenes.Component
    {
        public List<(long Frame, string Method, string Data)> Got { get; } = [];

        public void onNativeAlertCallback(string data) => Got.Add((Time.FrameCount, "onNativeAlertCallback", data));

        public void onSafeAreaChanged(string data) => Got.Add((Time.FrameCount, "onSafeAreaChanged", data));
    }
}
