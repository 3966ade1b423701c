using System.Numerics;
using Meowtain.Engine.Input;
using Meowtain.Engine.Scenes;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.cats;

namespace Meowtain.Game.gameplay.run;

/// <summary>
/// Developer key: F8 drops a random cat from the top of the view so that a person can watch cats
/// fall, collide, tumble and settle. Dropped cats take no part in the run's rules and go back to
/// their pools when the run resets or when more than <see cref="MaxCats"/> are out.
/// </summary>
public sealed class cCatDropper : Component
{
    public const int MaxCats = 24;

    /// <summary>The desktop program switches the key on.</summary>
    // What this class keeps for the game, one per host.
    private sealed class cPerGame
    {
        public bool s_bEnabled;
    }

    private static cPerGame PerGame => Main.PerGame<cPerGame>();

    public static bool s_bEnabled { get => PerGame.s_bEnabled; set => PerGame.s_bEnabled = value; }

    private readonly Queue<cStackable> m_Cats = new();

    protected override void Update()
    {
        if (!s_bEnabled)
        {
            return;
        }

        if (Main.CatStackManager.m_eState == cCatStackManager.eState.NONE && m_Cats.Count > 0)
        {
            Clear();
        }

        if (Host.Input.GetKeyDown(Key.F8))
        {
            Drop();
        }
    }

    public cStackable? Drop()
    {
        var pooling = Main.Pooling;
        var camera = Main.CameraManager.m_MainCamera;
        if (pooling is null || camera is null)
        {
            return null;
        }

        var type = (eStackableType)Host.Random.Next((int)eStackableType.SHAPE_01, (int)eStackableType.SHAPE_41 + 1);
        var cat = pooling.Pop(type);
        if (cat is null)
        {
            return null;
        }

        cat.m_bDeveloperDrop = true;
        cat.Transform.SetParent(Transform);
        // Below the bubble, so that a dropped cat never lands on the waiting one.
        var top = camera.Transform.Position.Y + 2.5f;
        cat.Transform.Position = new Vector2(camera.Transform.Position.X + ((float)Host.Random.NextDouble() * 3f) - 1.5f, top);
        cat.Transform.LocalRotation = (float)Host.Random.NextDouble() * 360f;
        cat.Transform.LocalScale = Vector2.One;
        cat.Spawn(Main.ThemeManager.GetCatThemeForShape(type, null));
        cat.ReleaseStackable(0f);
        m_Cats.Enqueue(cat);
        while (m_Cats.Count > MaxCats)
        {
            Return(m_Cats.Dequeue());
        }

        return cat;
    }

    private void Clear()
    {
        while (m_Cats.Count > 0)
        {
            Return(m_Cats.Dequeue());
        }
    }

    private static void Return(cStackable cat)
    {
        cat.m_bDeveloperDrop = false;
        Main.Pooling.Push(cat);
    }
}
