using Meowtain.Engine.Scenes;

namespace Meowtain.Engine.Tests.Scenes;

/// <summary>The window's focus reaches every component, once per change, hidden ones too.</summary>
public class FocusTests
{
    private sealed class Listener : Component
    {
        public List<bool> Calls { get; } = [];

        protected internal override void OnApplicationFocus(bool focused) => Calls.Add(focused);
    }

    [Fact]
    public void TheHeadlessWindowsFocusIsPassedOnAtTheNextFrame_OnlyWhenItChanges()
    {
        using var host = TestHost.Create(out var backend);
        Listener? active = null;
        Listener? hidden = null;
        IEnumerable<float> Build(Scene scene)
        {
            active = scene.Create("a").AddComponent<Listener>();
            var h = scene.Create("h");
            hidden = h.AddComponent<Listener>();
            yield return 1f;
        }

        host.Scenes.LoadScene("Test", Build);
        host.RunFrame();
        host.RunFrame();

        // A component whose object was hidden after its creation still hears it (a page put away).
        hidden!.GameObject.SetActive(false);
        Assert.True(host.IsFocused);
        Assert.Empty(active!.Calls);

        backend.IsFocused = false;
        host.RunFrame();
        host.RunFrame();
        backend.IsFocused = true;
        host.RunFrame();
        host.SetFocused(true);

        Assert.Equal([false, true], active.Calls);
        Assert.Equal([false, true], hidden!.Calls);
    }
}
