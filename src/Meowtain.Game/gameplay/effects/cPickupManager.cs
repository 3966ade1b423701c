/*
 * Plays reward icons that fly across the interface and keeps count of the amount still in flight.
 * A spawn call turns source and destination into positions under one parent, splits the amount
 * over a few pooled icons and starts each with its own delay. Each icon then steps its own
 * timeline every frame; on arrival it reports to the manager, which sets off the destination's
 * effects and the sound, lowers the count and raises the destination's arrival event. Sources and
 * destinations are found by id, and those enlisted before the manager wakes wait in lists that its
 * OnAwake empties. The icon's state is the pool's only record of what is free: DEAD means it may
 * be taken.
 */
using System.Numerics;
using Meowtain.Engine.Animation;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.audio;
using Meowtain.Game.ui;

namespace Meowtain.Game.gameplay.effects;

/// <summary>
/// Reward icons on the interface: each bursts out of a source point, hovers, flies to a destination
/// and, on arrival, makes the destination play its effects and tells its listeners. The flight is a
/// picture only: what it carries is granted elsewhere. Icons are made in advance and reused.
/// Positions are in the units of the parent the icons live under, measured from its centre.
/// </summary>
public class cPickupManager : Component, IAwake
{
    public enum ePickupType
    {
        NOT_SET = -1,
        XP = 0,
        COUNT = 1,
    }

    public enum ePickupDestination
    {
        NOT_SET = -1,
        XP_BAR_RESULTS = 0,
        XP_BAR_TITLE = 1,
        COUNT = 2,
    }

    public enum ePickupSource
    {
        NOT_SET = -1,
        GAME_SCORE = 0,
        COLLECT_BUTTON = 1,
        COUNT = 2,
    }

    /// <summary>The authored record of one pickup type (times in seconds).</summary>
    public sealed class cPickupData
    {
        public List<cPickup> m_Instances = [];
        /// <summary>
        /// Where GetAvailablePickup starts its next search, one past the icon last found free. It
        /// may equal the list's count, which leaves the first pass empty.
        /// </summary>
        public int m_nInstanceIndex;
        public ePickupType m_PickupType = ePickupType.NOT_SET;
        public cAudioManager.eSound m_PickupSound = cAudioManager.eSound.NOT_SET;

        /// <summary>The game's own arrival sound, played when no fixed id is set.</summary>
        public cAudioManager.eExtraSound m_PickupExtraSound = cAudioManager.eExtraSound.NOT_SET;

        /// <summary>Builds one icon under the given parent.</summary>
        public Func<GameObject, cPickup>? m_PickupPrefab;
        /// <summary>
        /// Icons made in OnAwake, and also the size below which OnLowMemory does not shrink the
        /// list.
        /// </summary>
        public int m_StartingCapacity = 4;
        /// <summary>
        /// Upper limit on icons per spawn; a larger amount is shared among them instead of adding
        /// icons.
        /// </summary>
        public int m_MaxSpawn = 1;
        /// <summary>
        /// When set, only the first icon of a spawn triggers DoEffects on the destination; the
        /// arrival event is still raised for each icon.
        /// </summary>
        public bool m_EffectsOnlyOnFirst = true;
        public bool m_SoundOnlyOnFirst = true;
        public float m_DelayPerPickup = 0.08f;
        public float m_StartScale = 0.4f;
        public AnimationCurve m_ExplodeMovementCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        public AnimationCurve m_ExplodeScaleCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        public float m_ExplodeRadius = 90f;
        public float m_ExplodeScale = 1.4f;
        public float m_ExplodeTime = 0.25f;
        public float m_WaitTime = 0.12f;
        public AnimationCurve m_FlightMovementCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        /// <summary>
        /// Sideways offset in the parent's units, added to the straight path. It is 0 at both ends,
        /// so the icon leaves from its burst point and lands on the destination, and is 160 units
        /// off the line halfway.
        /// </summary>
        public AnimationCurve m_FlightBendCurve = new(new Keyframe(0f, 0f), new Keyframe(0.5f, 160f), new Keyframe(1f, 0f));
        public AnimationCurve m_FlightScaleCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        public float m_FlightScale = 0.8f;
        public float m_FlightTime = 0.55f;
    }

    /// <summary>
    /// Sources and destinations enlisted while Main.PickupManager is null are held here until
    /// OnAwake registers them and clears both lists.
    /// </summary>
    private sealed class cPerGame
    {
        public readonly List<cPickupDestination> m_WaitingDestinations = [];
        public readonly List<cPickupSource> m_WaitingSources = [];
    }

    private static cPerGame PerGame => Main.PerGame<cPerGame>();

    public List<cPickupData> m_AllPickups = [];
    public RectTransform? m_ParentTransform;
    public Dictionary<ePickupType, cPickupData> m_Pickups = [];
    public Dictionary<ePickupDestination, cPickupDestination> m_PickupDestinations = [];
    public Dictionary<ePickupSource, cPickupSource> m_PickupSources = [];
    /// <summary>
    /// Amount in flight per type. Only types with an entry can be spawned or counted, and OnAwake
    /// makes one for XP alone, so a further pickup type needs its entry added there too.
    /// </summary>
    public Dictionary<ePickupType, int> m_PickupAmounts = [];

    /// <summary>The XP star: bursts, hovers and arcs to its bar, with a chime on arrival.</summary>
    public static cPickupData DefaultXP() => new()
    {
        m_PickupType = ePickupType.XP,
        m_PickupExtraSound = cAudioManager.eExtraSound.XP_PICKUP,
        m_PickupPrefab = parent => cPickup.CreateIcon(parent, cPageIcon.eIcon.STAR, 120f),
        m_StartingCapacity = 4,
        m_MaxSpawn = 5,
    };

    public void OnAwake()
    {
        // The default record is used only when none was supplied, so records of one's own must be
        // in the list before this runs.
        if (m_AllPickups.Count == 0)
        {
            m_AllPickups.Add(DefaultXP());
        }

        // A parent already set wins, then the rectangle of the page's object, then this object's
        // own. If none exists, icons are made under this object and Local yields zero for
        // positions.
        m_ParentTransform ??= GetComponent<cPage>()?.m_PageObject?.GetComponent<RectTransform>() ?? GetComponent<RectTransform>();
        foreach (var data in m_AllPickups)
        {
            data.m_Instances = new List<cPickup>(data.m_StartingCapacity);
            for (var i = 0; i < data.m_StartingCapacity; i++)
            {
                data.m_Instances.Add(MakeIcon(data));
            }

            // Lookup is by type, so a second record of the same type replaces the first here.
            m_Pickups[data.m_PickupType] = data;
        }

        m_PickupAmounts[ePickupType.XP] = 0;
        // Set before the waiting lists are emptied: from here on Enlist registers directly and
        // adds nothing to lists that are being walked and then cleared.
        Main.PickupManager = this;
        var waiting = PerGame;
        foreach (var d in waiting.m_WaitingDestinations)
        {
            RegisterPickupDestination(d);
        }

        foreach (var s in waiting.m_WaitingSources)
        {
            RegisterPickupSource(s);
        }

        waiting.m_WaitingDestinations.Clear();
        waiting.m_WaitingSources.Clear();
    }

    /// <summary>A destination created before the manager waits for it.</summary>
    internal static void Enlist(cPickupDestination destination)
    {
        if (Main.PickupManager is { } manager)
        {
            manager.RegisterPickupDestination(destination);
        }
        else
        {
            PerGame.m_WaitingDestinations.Add(destination);
        }
    }

    internal static void Enlist(cPickupSource source)
    {
        if (Main.PickupManager is { } manager)
        {
            manager.RegisterPickupSource(source);
        }
        else
        {
            PerGame.m_WaitingSources.Add(source);
        }
    }

    private cPickup MakeIcon(cPickupData data)
    {
        var parent = m_ParentTransform?.GameObject ?? GameObject;
        // Without a builder, or when it returns null, a star icon of size 120 is used, so the
        // steps below have an icon to work on.
        var icon = data.m_PickupPrefab?.Invoke(parent) ?? cPickup.CreateIcon(parent, cPageIcon.eIcon.STAR, 120f);
        icon.Init(data);
        icon.m_PickupType = data.m_PickupType;
        icon.m_RectTransform.AnchoredPosition = Vector2.Zero;
        // A new icon starts in state DEAD, so once hidden it is ready for GetAvailablePickup.
        icon.Hide();
        return icon;
    }

    /// <summary>
    /// The first destination registered under an id is kept; a later one with the same id is
    /// ignored without a message. Sources follow the same rule.
    /// </summary>
    public void RegisterPickupDestination(cPickupDestination destination) => m_PickupDestinations.TryAdd(destination.m_PickupDestination, destination);

    public void RegisterPickupSource(cPickupSource source) => m_PickupSources.TryAdd(source.m_PickupSource, source);

    public void SpawnUIPickup(ePickupType type, ePickupDestination pickupDestination, ePickupSource pickupSource, int nAmount, float fExtraDelay = 0f)
    {
        // An id with no registered source ends the call silently: no icon flies and nothing is
        // counted.
        if (m_PickupSources.TryGetValue(pickupSource, out var source))
        {
            SpawnUIPickup(type, pickupDestination, source.m_Transform, nAmount, fExtraDelay);
        }
    }

    public void SpawnUIPickup(ePickupType type, ePickupDestination pickupDestination, RectTransform? source, int nAmount, float fExtraDelay = 0f)
    {
        if (source is not null)
        {
            SpawnPickup(type, pickupDestination, Local(source), nAmount, fExtraDelay);
        }
    }

    /// <summary>The common body; <paramref name="sourcePosition"/> is in the icons' parent's units.</summary>
    public void SpawnPickup(ePickupType type, ePickupDestination pickupDestination, Vector2 sourcePosition, int nAmount, float fExtraDelay)
    {
        // All conditions are checked before anything changes, so a refused spawn leaves no amount
        // in flight for a page to wait on. A zero or negative amount, an unknown type, a type
        // without a count and an unregistered destination are all refused silently.
        if (nAmount <= 0 || !m_Pickups.TryGetValue(type, out var data) || !m_PickupAmounts.ContainsKey(type)
            || !m_PickupDestinations.TryGetValue(pickupDestination, out var destination))
        {
            return;
        }

        // Measured once per spawn. Icons already under way do not follow a destination that moves
        // afterwards.
        var dest = Local(destination.m_Transform);
        // One icon per unit up to m_MaxSpawn, and at least one even if that limit is 0.
        var n = Math.Max(1, Math.Min(data.m_MaxSpawn, nAmount));
        // The share is rounded up, so the shares may add up to more than the amount. For 12 with a
        // limit of 5, n is 5 and the share (12 + 4) / 5 = 3; five arrivals take the count through
        // 9, 6, 3, 0 and 0, because RemovePickupAmount stops at zero.
        var perPickup = (nAmount + n - 1) / n;
        for (var i = 0; i < n; i++)
        {
            var icon = GetAvailablePickup(data);
            // Spawn takes the icon out of the DEAD state, which keeps the next turn of the loop
            // from choosing it again. Delays are staggered: with 0.08 s per pickup the fifth icon
            // starts 0.32 s after the first. Only the icon at index 0 is marked as first.
            icon.Spawn(sourcePosition, dest, fExtraDelay + (i * data.m_DelayPerPickup), data.m_ExplodeTime, data.m_WaitTime, perPickup, i == 0);
            icon.m_PickupDestination = pickupDestination;
        }

        // Adds the true amount, not the sum of the rounded shares. Icons advance only in their own
        // Step, so none can arrive before this line has counted it.
        m_PickupAmounts[type] += nAmount;
    }

    // A rectangle's centre in the units of the icons' parent, measured from the parent's centre.
    private Vector2 Local(RectTransform? target)
    {
        var parent = m_ParentTransform;
        if (target is null || parent is null)
        {
            return Vector2.Zero;
        }

        var frame = parent.ScreenRect;
        // Screen size to parent units, taken from the widths and used for both axes. A parent 1080
        // units wide shown 540 wide on screen gives 2, so a target 100 to the right of its centre
        // lands at 200. A zero width falls back to 1 and avoids dividing by zero.
        var units = frame.Width > 0f && parent.Rect.Width > 0f ? parent.Rect.Width / frame.Width : 1f;
        return (target.ScreenRect.Center - frame.Center) * units;
    }

    public cPickup GetAvailablePickup(cPickupData data)
    {
        var list = data.m_Instances;
        // Clamped so that an index left over from a longer list still gives valid bounds.
        var start = Math.Clamp(data.m_nInstanceIndex, 0, list.Count);
        // Searches from the start index to the end, then from 0 up to the start, so each icon is
        // looked at once. With 4 icons and a start of 3 the order is 3, 0, 1, 2.
        for (var pass = 0; pass < 2; pass++)
        {
            var from = pass == 0 ? start : 0;
            var to = pass == 0 ? list.Count : start;
            for (var i = from; i < to; i++)
            {
                if (list[i].m_State == cPickup.eState.DEAD)
                {
                    data.m_nInstanceIndex = i + 1;
                    return list[i];
                }
            }
        }

        Log.Warning("Having to instantiate a new " + data.m_PickupType + " pickup. Maybe up the m_StartingCapacity for it?");
        var made = MakeIcon(data);
        // The extra icon joins the pool for good and is reused like the others until OnLowMemory
        // drops the surplus.
        list.Add(made);
        return made;
    }

    /// <summary>An icon arrived: the destination's effects and event, the sound, the amount in flight.</summary>
    public void PickupKilled(ePickupDestination pickupDestination, ePickupType type, int nAmount, bool bFirst)
    {
        if (!m_Pickups.TryGetValue(type, out var data))
        {
            return;
        }

        m_PickupDestinations.TryGetValue(pickupDestination, out var destination);
        // An unregistered destination only skips its own effects and event; the sound and the
        // count below are still handled.
        if (destination is not null && (!data.m_EffectsOnlyOnFirst || bFirst))
        {
            destination.DoEffects(nAmount);
        }

        if (bFirst || !data.m_SoundOnlyOnFirst)
        {
            // The fixed sound id takes precedence; the extra sound plays only when that one is
            // NOT_SET.
            if (data.m_PickupSound != cAudioManager.eSound.NOT_SET)
            {
                Main.Registry.AudioManager?.TryPlaySound(data.m_PickupSound);
            }
            else if (data.m_PickupExtraSound != cAudioManager.eExtraSound.NOT_SET)
            {
                Main.Registry.AudioManager?.TryPlaySound(data.m_PickupExtraSound);
            }
        }

        // Lowered before the arrival event, so a listener that reads GetPickupAmount there sees
        // this icon's share already gone. Listeners to the effects event run earlier and still see
        // it included.
        RemovePickupAmount(type, nAmount);
        destination?.PickupKilled(nAmount);
    }

    /// <summary>
    /// Every icon in flight goes at once, telling no one. What they carried no longer counts as in
    /// flight, or a page waiting for the amount to reach 0 would wait for good.
    /// </summary>
    public void KillAll()
    {
        foreach (var data in m_Pickups.Values)
        {
            foreach (var icon in data.m_Instances)
            {
                if (icon.m_State != cPickup.eState.DEAD)
                {
                    // Passing false skips PickupKilled, which would otherwise subtract the share,
                    // so the next line has to do it.
                    icon.Kill(false);
                    RemovePickupAmount(data.m_PickupType, icon.m_nPerPickup);
                }
            }
        }
    }

    public void AddPickupAmount(ePickupType type, int nAmount)
    {
        if (m_PickupAmounts.TryGetValue(type, out var v))
        {
            m_PickupAmounts[type] = v + nAmount;
        }
    }

    public void RemovePickupAmount(ePickupType type, int nAmount)
    {
        if (m_PickupAmounts.TryGetValue(type, out var v))
        {
            // Kept at zero or above, because rounded-up shares can exceed what was added and
            // because icons still arrive after ClearPickupAmount.
            m_PickupAmounts[type] = Math.Max(0, v - nAmount);
        }
    }

    /// <summary>
    /// A type without an entry reads as 0, the same as nothing in flight.
    /// </summary>
    public int GetPickupAmount(ePickupType type) => m_PickupAmounts.GetValueOrDefault(type);

    /// <summary>
    /// Resets only the number. Icons under way carry on and still trigger their effects and events.
    /// </summary>
    public void ClearPickupAmount(ePickupType type)
    {
        if (m_PickupAmounts.ContainsKey(type))
        {
            m_PickupAmounts[type] = 0;
        }
    }

    /// <summary>Gives back the icons made beyond each pool's starting size (only those that are free).</summary>
    public void OnLowMemory()
    {
        foreach (var data in m_Pickups.Values)
        {
            // The index has no step in the loop header because removing an item moves the next one
            // into its place; it advances only past an icon in use. Removal starts at the front
            // and stops at the starting size. With 7 icons, a size of 4 and only the second in
            // flight, the first, third and fourth go.
            for (var i = 0; i < data.m_Instances.Count && data.m_Instances.Count > data.m_StartingCapacity;)
            {
                var icon = data.m_Instances[i];
                if (icon.m_State == cPickup.eState.DEAD)
                {
                    data.m_Instances.RemoveAt(i);
                    Destroy(icon.GameObject);
                }
                else
                {
                    i++;
                }
            }

            // The list may now be shorter than the index, which must not point beyond its end.
            data.m_nInstanceIndex = Math.Min(data.m_nInstanceIndex, data.m_Instances.Count);
        }
    }
}

/// <summary>One reward icon with its own timeline; switched off (and costing nothing) while free.</summary>
public class cPickup : Component
{
    public enum eState
    {
        DELAY = 0,
        EXPLODE = 1,
        WAIT = 2,
        FLIGHT = 3,
        DEAD = 4,
    }

    public cPickupManager.ePickupDestination m_PickupDestination = cPickupManager.ePickupDestination.NOT_SET;
    public cPickupManager.ePickupType m_PickupType = cPickupManager.ePickupType.NOT_SET;
    public RectTransform m_RectTransform = null!;
    public eState m_State = eState.DEAD;
    public float m_RotateSpeed = 90f;
    public bool m_Rotate;
    public cPickupManager.cPickupData? m_PickupData;
    public Vector2 m_SourcePosition;
    public Vector2 m_ExplodePosition;
    public Vector2 m_DestPosition;
    public float m_fDelayTime;
    public float m_fExplodeTime;
    public float m_fWaitTime;
    /// <summary>
    /// The share of the amount this icon stands for, handed to the destination on arrival and
    /// subtracted from the count in flight.
    /// </summary>
    public int m_nPerPickup;
    public bool m_bFirst;
    public bool m_bVisible;
    /// <summary>
    /// Seconds spent in the current phase, not since the spawn.
    /// </summary>
    public float m_fTimer;
    /// <summary>
    /// Seconds an arrived icon stays on screen before it is hidden; at 0 it is hidden on arrival.
    /// It counts as free throughout that time.
    /// </summary>
    public float m_fDeactivateTime;

    /// <summary>
    /// Set only by CreateIcon. For an icon built another way SetVisible changes just the flag.
    /// </summary>
    private UIGraphic? m_Graphic;

    public static cPickup CreateIcon(GameObject parent, cPageIcon.eIcon icon, float size)
    {
        var rt = UIFactory.CreateElement(parent, icon + " Pickup", new Vector2(0.5f, 0.5f), new Vector2(size), Vector2.Zero);
        var graphic = rt.GameObject.AddComponent<cPageIcon>();
        graphic.m_Icon = icon;
        // Keeps a flying icon from catching pointer input meant for the interface beneath it.
        graphic.RaycastTarget = false;
        var pickup = rt.GameObject.AddComponent<cPickup>();
        pickup.m_RectTransform = rt;
        pickup.m_Graphic = graphic;
        return pickup;
    }

    public void Init(cPickupManager.cPickupData data) => m_PickupData = data;

    /// <summary>
    /// Time from the last Spawn to arrival. With the default times and no delay it is 0.25 + 0.12 +
    /// 0.55 = 0.92 s; an icon delayed by 0.32 s takes 1.24 s.
    /// </summary>
    public float GetTotalDuration() => m_fDelayTime + m_fExplodeTime + m_fWaitTime + (m_PickupData?.m_FlightTime ?? 0f);

    public void Spawn(Vector2 sourcePosition, Vector2 destPosition, float fDelayTime, float fExplodeTime, float fWaitTime, int nPerPickup, bool bFirst)
    {
        // Init must have been called first, as MakeIcon does; the record gives the start scale and
        // the burst radius used below.
        var data = m_PickupData!;
        GameObject.SetActive(true);
        // Unseen until the delay is over. Forced, since the icon may still be on show from a
        // previous arrival.
        SetVisible(false, true);
        Transform.LocalScale = new Vector2(data.m_StartScale);
        if (m_Rotate)
        {
            Transform.LocalRotation = (float)Host.EffectsRandom.NextDouble() * 360f;
        }

        m_RectTransform.AnchoredPosition = sourcePosition;
        m_SourcePosition = sourcePosition;
        var a = (float)Host.EffectsRandom.NextDouble() * MathF.Tau;
        // The square root spreads burst points evenly over the disc; a plain random radius would
        // crowd them near the centre. A draw of 0.25 gives 0.5, which is 45 units out of a radius
        // of 90.
        var r = MathF.Sqrt((float)Host.EffectsRandom.NextDouble());
        m_ExplodePosition = sourcePosition + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * r * data.m_ExplodeRadius);
        m_DestPosition = destPosition;
        m_fDelayTime = fDelayTime;
        m_fExplodeTime = fExplodeTime;
        m_fWaitTime = fWaitTime;
        m_nPerPickup = nPerPickup;
        m_bFirst = bFirst;
        m_State = eState.DELAY;
        m_fTimer = 0f;
    }

    /// <summary>Arrival (with event) or a silent end; the icon is free again.</summary>
    public void Kill(bool bSendEvent)
    {
        if (bSendEvent)
        {
            // Sent while the state is still FLIGHT. A listener that spawns new icons therefore
            // cannot be given this one, whose fresh state the next line would overwrite with DEAD.
            Main.PickupManager?.PickupKilled(m_PickupDestination, m_PickupType, m_nPerPickup, m_bFirst);
        }

        m_State = eState.DEAD;
        if (!bSendEvent || m_fDeactivateTime <= 0f)
        {
            Hide();
        }
        else
        {
            // Restarts the timer so that the DEAD phase in Step measures the full time on screen.
            m_fTimer = 0f;
        }
    }

    internal void Hide()
    {
        SetVisible(false, true);
        GameObject.SetActive(false);
    }

    /// <summary>
    /// Switches the picture rather than the object, because the object must stay active for its
    /// timeline to run during the delay. Forcing is needed when flag and picture may disagree: on a
    /// new icon m_bVisible is already false while its graphic has not been switched off.
    /// </summary>
    public void SetVisible(bool bValue, bool bForce = false)
    {
        if (m_bVisible == bValue && !bForce)
        {
            return;
        }

        m_bVisible = bValue;
        if (m_Graphic is not null)
        {
            m_Graphic.Enabled = bValue;
        }
    }

    protected override void LateUpdate() => Step(Time.DeltaTime);

    /// <summary>One frame of the timeline: at most one phase ends per frame, the excess carries over.</summary>
    public void Step(float dt)
    {
        var data = m_PickupData;
        if (data is null)
        {
            return;
        }

        m_fTimer += dt;
        // Subtracting a phase's length on leaving it keeps the total time exact at any frame rate.
        // With a delay of 0.08 s and frames of 0.05 s, the second frame reaches 0.10, so 0.02
        // passes to EXPLODE and the third frame shows 0.07 / 0.25 = 28% of the burst.
        switch (m_State)
        {
            case eState.DELAY:
                if (m_fTimer >= m_fDelayTime)
                {
                    m_fTimer -= m_fDelayTime;
                    m_State = eState.EXPLODE;
                }

                break;
            case eState.EXPLODE:
                // Testing for less than the phase's length also covers a length of 0: that goes
                // straight to the other branch and the division is never reached.
                if (m_fTimer < m_fExplodeTime)
                {
                    var t = Math.Clamp(m_fTimer / m_fExplodeTime, 0f, 1f);
                    m_RectTransform.AnchoredPosition = Vector2.Lerp(m_SourcePosition, m_ExplodePosition, Math.Clamp(data.m_ExplodeMovementCurve.Evaluate(t), 0f, 1f));
                    Transform.LocalScale = new Vector2(Lerp(data.m_StartScale, data.m_ExplodeScale, data.m_ExplodeScaleCurve.Evaluate(t)));
                }
                else
                {
                    m_fTimer -= m_fExplodeTime;
                    Transform.LocalScale = new Vector2(data.m_ExplodeScale);
                    // Set to the exact burst point, since the last drawn frame usually falls short
                    // of it and the flight starts from there.
                    m_RectTransform.AnchoredPosition = m_ExplodePosition;
                    m_State = eState.WAIT;
                }

                break;
            case eState.WAIT:
                if (m_fTimer >= m_fWaitTime)
                {
                    m_fTimer -= m_fWaitTime;
                    m_State = eState.FLIGHT;
                }

                break;
            case eState.FLIGHT:
                if (m_fTimer < data.m_FlightTime)
                {
                    var t = Math.Clamp(m_fTimer / data.m_FlightTime, 0f, 1f);
                    var p = Vector2.Lerp(m_ExplodePosition, m_DestPosition, Math.Clamp(data.m_FlightMovementCurve.Evaluate(t), 0f, 1f));
                    // The bend is added after the interpolation and is not clamped, so it can
                    // carry the icon outside the straight line between the two points.
                    m_RectTransform.AnchoredPosition = p + new Vector2(data.m_FlightBendCurve.Evaluate(t), 0f);
                    Transform.LocalScale = new Vector2(Lerp(data.m_ExplodeScale, data.m_FlightScale, data.m_FlightScaleCurve.Evaluate(t)));
                }
                else
                {
                    m_fTimer -= data.m_FlightTime;
                    Kill(true);
                }

                break;
            case eState.DEAD:
                if (m_fTimer >= m_fDeactivateTime)
                {
                    Hide();
                }

                // Leaves before the visibility code, so an arrived icon keeps its last place and
                // picture until Hide.
                return;
        }

        // Uses the state as the switch left it: an icon whose delay ended this frame appears at
        // once, still at its source and start scale.
        if (m_State == eState.DELAY)
        {
            SetVisible(false);
        }
        else if (m_State != eState.DEAD)
        {
            SetVisible(true);
            if (m_Rotate)
            {
                Transform.LocalRotation += m_RotateSpeed * dt;
            }
        }
    }

    /// <summary>
    /// The factor is clamped, so a scale curve that overshoots 0 or 1 is cut off at the end values.
    /// </summary>
    private static float Lerp(float a, float b, float t) => a + ((b - a) * Math.Clamp(t, 0f, 1f));
}

/// <summary>
/// Where icons fly to; it tells its listeners of each arrival. On arrival it can spin about its
/// upright axis (a coin turning over, drawn by narrowing its width), sway gently while idle, play
/// sparkles and restart a little bounce.
/// </summary>
public class cPickupDestination : Component
{
    public enum eState
    {
        ROTATE = 0,
        IDLE = 1,
    }

    public delegate void PickupEffectsEvent(int nAmount);

    public delegate void PickupKilledEvent(int nAmount);

    public RectTransform? m_Transform;
    public cPickupManager.ePickupDestination m_PickupDestination = cPickupManager.ePickupDestination.NOT_SET;

    /// <summary>
    /// Raised from DoEffects, so how often it comes depends on m_EffectsOnlyOnFirst; the event
    /// below comes with each arriving icon.
    /// </summary>
    public event PickupEffectsEvent? m_OnPickupEffectsEvent;

    public event PickupKilledEvent? m_OnPickupKilledEvent;

    /// <summary>Arrivals so far (a bounce of the bar's picture reads it).</summary>
    public int m_nArrivals;

    /// <summary>Sparkles played on each arrival.</summary>
    public cUIBurst? m_Particles;

    /// <summary>Sparkles while it spins, and while it sways.</summary>
    public cUIBurst? m_RotationParticles;
    public cUIBurst? m_SwayParticles;

    /// <summary>The part that spins and sways (the destination's own object when not set).</summary>
    public Transform? m_Target;

    public AnimationCurve m_RotationCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public float m_DurationPerPickup = 0.6f;
    public int m_RotationsPerPickup = 1;
    public bool m_Rotate;
    public AnimationCurve m_SwayCurve = new(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));
    public float m_SwayDuration = 2.4f;
    public float m_SwayAmount = 30f;
    public bool m_Sway;
    public eState m_State = eState.IDLE;
    public float m_fStartingRotation;
    public float m_fCurrentRotation;
    public float m_fRotation;
    /// <summary>
    /// Length of the spin or sway under way. Both share m_fTimer, which counts down from it.
    /// </summary>
    public float m_fDuration;
    public float m_fTimer;

    /// <summary>Seconds of the bounce after an arrival (0 for none).</summary>
    public float m_fBounceTime = 0.35f;

    /// <summary>How much the bounce swells the target at its height (a share of its size).</summary>
    public float m_fBounceScale = 0.25f;
    /// <summary>
    /// Seconds into the bounce; a negative value means none is running.
    /// </summary>
    private float m_fBounceTimer = -1f;

    /// <summary>Makes <paramref name="go"/> the destination <paramref name="id"/> and registers it.</summary>
    public static cPickupDestination Add(GameObject go, cPickupManager.ePickupDestination id)
    {
        var d = go.AddComponent<cPickupDestination>();
        // The id is the key for registration, so it has to be set before Enlist.
        d.m_PickupDestination = id;
        d.m_Transform = go.GetComponent<RectTransform>();
        cPickupManager.Enlist(d);
        return d;
    }

    /// <summary>
    /// Fills in a missing rectangle only; registering is done by Add.
    /// </summary>
    protected override void Awake() => m_Transform ??= GetComponent<RectTransform>();

    protected override void OnEnable()
    {
        m_RotationParticles?.Stop();
        if (m_Sway)
        {
            m_SwayParticles?.Play();
        }

        m_Particles?.Stop();
    }

    public void DoEffects(int nAmount)
    {
        // Counts calls to this method. With m_EffectsOnlyOnFirst set, a spawn of five icons adds
        // one.
        m_nArrivals++;
        m_OnPickupEffectsEvent?.Invoke(nAmount);
        if (m_Rotate)
        {
            if (m_State == eState.IDLE)
            {
                m_RotationParticles?.Play();
                m_SwayParticles?.Stop();
                // While idle the timer belongs to the sway, or has run below zero, and must not
                // affect the length of the spin.
                m_fTimer = 0f;
            }

            if (m_RotationsPerPickup > 0)
            {
                // Adds whole turns to the angle now shown, and Step unwinds the sum to the
                // starting angle. Whole turns look the same, so nothing jumps. One arrival at rest
                // goes from 360 to 0; another arriving at 180 makes it 540 to 0.
                m_fRotation += m_RotationsPerPickup * 360f;
                Apply();
                m_fCurrentRotation = m_fRotation;
            }

            m_State = eState.ROTATE;
            // An arrival during a spin extends it: with 0.3 s left, 0.6 s more gives 0.9 s. The
            // duration is set to the new total so that progress starts again from 0 at the current
            // angle.
            m_fTimer += m_DurationPerPickup;
            m_fDuration = m_fTimer;
        }

        if (m_fBounceTime > 0f)
        {
            m_fBounceTimer = 0f;
        }

        m_Particles?.Play();
    }

    public void PickupKilled(int nAmount) => m_OnPickupKilledEvent?.Invoke(nAmount);

    protected override void Update() => Step(Time.DeltaTime);

    /// <summary>One frame of the spin, the sway and the bounce (scaled time).</summary>
    public void Step(float dt)
    {
        m_fTimer -= dt;
        if (m_Rotate && m_State == eState.ROTATE)
        {
            if (m_fTimer > 0f && m_RotationsPerPickup > 0)
            {
                var k = m_fDuration > 0f ? 1f - (m_fTimer / m_fDuration) : 1f;
                // Runs from the angle stored at the last arrival back to the starting angle as the
                // curve goes from 0 to 1.
                m_fRotation = m_fCurrentRotation + ((m_fStartingRotation - m_fCurrentRotation) * m_RotationCurve.Evaluate(k));
            }
            else if (m_fTimer <= 0f)
            {
                m_RotationParticles?.Stop();
                if (m_Sway)
                {
                    m_SwayParticles?.Play();
                }

                m_fRotation = m_fStartingRotation;
                m_fCurrentRotation = m_fStartingRotation;
                // A timer of 0 with the state IDLE lets the sway block below begin a new cycle in
                // this same frame.
                m_fTimer = 0f;
                m_State = eState.IDLE;
            }
        }

        if (m_Sway && m_State == eState.IDLE)
        {
            if (m_fTimer <= 0f)
            {
                m_fDuration = m_SwayDuration;
                m_fTimer = m_SwayDuration;
                // During a sway this holds the far end of the swing. With the default curve the
                // angle goes from the start to 30 degrees below it at half time and back again.
                m_fCurrentRotation = m_fStartingRotation - m_SwayAmount;
            }

            var k = m_fDuration > 0f ? 1f - (m_fTimer / m_fDuration) : 1f;
            m_fRotation = m_fStartingRotation + ((m_fCurrentRotation - m_fStartingRotation) * m_SwayCurve.Evaluate(k));
        }

        if (m_fBounceTimer >= 0f)
        {
            m_fBounceTimer += dt;
            if (m_fBounceTimer >= m_fBounceTime)
            {
                m_fBounceTimer = -1f;
            }
        }

        // With spin, sway and bounce all off, the target's scale is left alone. With any of them
        // on it is rewritten each frame, so a scale set elsewhere on the target does not last.
        if ((m_Rotate && m_RotationsPerPickup > 0) || m_Sway || m_fBounceTime > 0f)
        {
            Apply();
        }
    }

    /// <summary>The shown turn about the upright axis narrows the width; the bounce swells both sides.</summary>
    private void Apply()
    {
        var target = m_Target ?? Transform;
        // Half a sine wave: 1 at both ends and 1.25 in the middle, 0.175 s into the default 0.35
        // s. The lower limit on the divisor guards against a bounce time of 0.
        var bounce = m_fBounceTimer >= 0f ? 1f + (m_fBounceScale * MathF.Sin(m_fBounceTimer / MathF.Max(m_fBounceTime, 0.0001f) * MathF.PI)) : 1f;
        var turn = (m_Rotate && m_RotationsPerPickup > 0) || m_Sway ? MathF.Abs(MathF.Cos(m_fRotation * MathF.PI / 180f)) : 1f;
        // At 60 degrees the width is half; at 90 the cosine is 0, and the minimum of 0.08 keeps a
        // thin edge in view instead of letting the target vanish.
        target.LocalScale = new Vector2(MathF.Max(0.08f, turn) * bounce, bounce);
    }
}

/// <summary>A named start point of icons.</summary>
public class cPickupSource : Component
{
    public RectTransform? m_Transform;
    public cPickupManager.ePickupSource m_PickupSource = cPickupManager.ePickupSource.NOT_SET;

    public static cPickupSource Add(GameObject go, cPickupManager.ePickupSource id)
    {
        var s = go.AddComponent<cPickupSource>();
        s.m_PickupSource = id;
        s.m_Transform = go.GetComponent<RectTransform>();
        // Comes last because registration uses the id as its key; if there is no manager yet, the
        // source waits in the per-game list.
        cPickupManager.Enlist(s);
        return s;
    }

    protected override void Awake() => m_Transform ??= GetComponent<RectTransform>();
}
