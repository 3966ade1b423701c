/*
 * Stands in for the native advert library by handing out one delegate per entry name, each of
 * which records its call and then answers. Entries with behaviour of their own share the state of
 * a single advert on screen, the fill switches and a message queue; the others only record and
 * return a set or default number. Messages travel in two stages: posting queues the text and asks
 * the bridge's object to drain, and the drain call then delivers it to the callback object. The
 * drain object is known only after preInit or init, and the callback methods only after
 * setRewardCallbacks. No timer runs: an advert ends when some call asks whether it is still
 * active.
 */
using System.Text;
using Meowtain.Engine;
using Meowtain.Game.core;
using Meowtain.Game.platform;

namespace Meowtain.Game.Tests.Adverts;

/// <summary>
/// An advertising library for tests: it records every call with its raw arguments, can lack
/// entries, and behaves like a small ad network: adverts fill or not by kind, an advert on screen
/// closes after <see cref="AdvertSeconds"/> of unscaled time, and results are queued, announced
/// with a drain request to the bridge's object and delivered to the callback object on the drain.
/// </summary>
public sealed class FakeAdLibrary : IAdFrameworkLibrary
{
    /// <summary>
    /// Supplies the unscaled clock that ends adverts and carries messages to the game's objects by
    /// name.
    /// </summary>
    private readonly EngineHost m_Host;
    /// <summary>
    /// Each message keeps the method name it had when posted, so callbacks registered later do not
    /// redirect it.
    /// </summary>
    private readonly List<(string Method, string Text)> m_Queue = [];
    /// <summary>
    /// Unscaled time at which the last advert opened, so an advert also ends while the game is
    /// paused.
    /// </summary>
    private double m_ShownAt;
    /// <summary>
    /// Becomes the key of the reward message, which is how the game learns what the video paid in.
    /// </summary>
    private string m_ShownCurrency = string.Empty;
    private bool m_ShownVideo;

    /// <summary>
    /// Names given here resolve to null. The set stays open to changes, which affect later look-ups
    /// but not delegates already handed out.
    /// </summary>
    public FakeAdLibrary(EngineHost host, params string[] missing)
    {
        m_Host = host;
        Missing = [.. missing];
    }

    /// <summary>The fake of the game now current.</summary>
    public static FakeAdLibrary Current => (FakeAdLibrary)Main.AdFrameworkLibrary;

    /// <summary>The library's entry points and their managed forms, written out from the contract on its own.</summary>
    public static readonly IReadOnlyDictionary<string, Type> Forms = new Dictionary<string, Type>
    {
        ["_AdFramework_setGDPRConsent"] = typeof(Action<int>),
        ["_AdFramework_preInit"] = typeof(Action<byte[]?>),
        ["_AdFramework_init"] = typeof(Action<byte[]?, byte[]?, byte[]?>),
        ["_AdFramework_drainMessageQueue"] = typeof(Action),
        ["_AdFramework_kill"] = typeof(Action),
        ["_AdFramework_setRewardCallbacks"] = typeof(Action<byte[]?, byte[]?, byte[]?, byte[]?, byte[]?, byte[]?, byte[]?>),
        ["_AdFramework_setNewData"] = typeof(Action<byte[]?>),
        ["_AdFramework_showNetworkStatus"] = typeof(Action),
        ["_AdFramework_setListenToReachability"] = typeof(Action<int>),
        ["_AdFramework_showOfferWall"] = typeof(Func<byte[]?, int>),
        ["_AdFramework_canShowOfferWall"] = typeof(Func<byte[]?, int>),
        ["_AdFramework_showInterstitial"] = typeof(Func<byte[]?, int>),
        ["_AdFramework_canShowInterstitial"] = typeof(Func<byte[]?, int>),
        ["_AdFramework_hasInterstitialCache"] = typeof(Func<int>),
        ["_AdFramework_hasRewardedVideoCache"] = typeof(Func<int>),
        ["_AdFramework_showRewardedVideo"] = typeof(Func<byte[]?, byte[]?, int>),
        ["_AdFramework_canShowRewardedVideo"] = typeof(Func<byte[]?, int>),
        ["_AdFramework_enableVideoLogMessages"] = typeof(Action<int>),
        ["_AdFramework_enableOfferWallVCSCheck"] = typeof(Action<int, float>),
        ["_AdFramework_getInterstitialAvailableTime"] = typeof(Func<byte[]?, int>),
        ["_AdFramework_getRewardedVideoAvailableTime"] = typeof(Func<byte[]?, int>),
        ["_AdFramework_getTimeSinceInterstitial"] = typeof(Func<int>),
        ["_AdFramework_getTimeSinceRewardedVideo"] = typeof(Func<int>),
        ["_AdFramework_getInterstitialsRemaining"] = typeof(Func<byte[]?, int>),
        ["_AdFramework_getRewardedVideosRemaining"] = typeof(Func<byte[]?, int>),
        ["_AdFramework_getRewardForNonPremiumCurrency"] = typeof(Func<byte[]?, int>),
        ["_AdFramework_getRewardCurrencyForLocation"] = typeof(Func<byte[]?, byte[]?>),
        ["_AdFramework_getRewardValueForLocation"] = typeof(Func<byte[]?, int>),
        ["_AdFramework_getRewardFallbackForLocation"] = typeof(Func<byte[]?, byte[]?>),
        ["_AdFramework_cacheAdBanner"] = typeof(Action),
        ["_AdFramework_showAdBanner"] = typeof(Func<byte[]?, int>),
        ["_AdFramework_hideAdBanner"] = typeof(Action),
        ["_AdFramework_setDeviceOrientation"] = typeof(Action<int>),
        ["_AdFramework_isActive"] = typeof(Func<int>),
        ["_AdFramework_setInterstitialBlockTime"] = typeof(Action<int>),
        ["_AdFramework_getInterstitialBlockTime"] = typeof(Func<int>),
        ["_AdFramework_setBannerBlockTime"] = typeof(Action<int>),
        ["_AdFramework_getBannerBlockTime"] = typeof(Func<int>),
        ["_AdFramework_getInterstitialSkipCount"] = typeof(Func<byte[]?, int>),
        ["_AdFramework_resetInterstitialShownCounter"] = typeof(Action<byte[]?, int>),
        ["_AdFramework_testCanShowInterstitial"] = typeof(Func<byte[]?, byte[]?>),
        ["_AdFramework_testCanShowRewardedVideo"] = typeof(Func<byte[]?, byte[]?>),
        ["_AdFramework_testCanShowOfferWall"] = typeof(Func<byte[]?, byte[]?>),
        ["_AdFramework_testCanShowBanner"] = typeof(Func<byte[]?, byte[]?>),
        ["_AdFramework_getInterstitialsWillBlockTime"] = typeof(Func<int>),
        ["_AdFramework_getVideosWillBlockTime"] = typeof(Func<int>),
        ["_AdFramework_getInterstitialBlockInterstitialsTime"] = typeof(Func<int>),
        ["_AdFramework_getVideosBlockInterstitialsTime"] = typeof(Func<int>),
        ["_AdFramework_getInterstitialLocations"] = typeof(Func<byte[]?>),
        ["_AdFramework_getRewardedVideoLocations"] = typeof(Func<byte[]?>),
        ["_AdFramework_getBannerLocations"] = typeof(Func<byte[]?>),
        ["_AdFramework_getOfferWallLocations"] = typeof(Func<byte[]?>),
        ["_AdFramework_getTimerEvent"] = typeof(Func<byte[]?, int>),
        ["_AdFramework_setTimerEvent"] = typeof(Action<byte[]?>),
    };

    /// <summary>Entry points this library lacks.</summary>
    public HashSet<string> Missing { get; }

    /// <summary>Entry points answered with a delegate of the wrong form.</summary>
    public HashSet<string> WrongForm { get; } = [];

    /// <summary>Every look-up, in order.</summary>
    public List<string> Lookups { get; } = [];

    /// <summary>Every call with its raw arguments (texts as the bytes passed), in order.</summary>
    public List<(string Entry, object?[] Args)> Calls { get; } = [];

    /// <summary>
    /// Governs showing, the can-show and cache answers and the test answer together, so they agree
    /// about fill.
    /// </summary>
    public bool InterstitialFill { get; set; } = true;

    public bool VideoFill { get; set; } = true;

    /// <summary>
    /// When false, a request for a banner returns 0 and posts nothing. Changing it does not take
    /// down a banner already reported as showing.
    /// </summary>
    public bool BannerFill { get; set; } = true;

    /// <summary>How long an advert stays on screen, in unscaled seconds.</summary>
    public double AdvertSeconds { get; set; } = 0.5;

    /// <summary>What a watched video pays (0: nothing, as a video that failed).</summary>
    public int VideoReward { get; set; } = 1;

    /// <summary>The error code a watched video reports with its reward (0 for none).</summary>
    public int VideoError { get; set; }

    /// <summary>Whether the end of an advert is announced (an audio message other than "1").</summary>
    public bool SendsEndMessage { get; set; } = true;

    public bool BannerAtTop { get; set; }

    /// <summary>
    /// Read when a banner is shown and written into that message, so a later change needs another
    /// show call to reach the game.
    /// </summary>
    public int BannerHeight { get; set; } = 150;

    /// <summary>Raw text answers by entry point, in place of the fake's own.</summary>
    public Dictionary<string, byte[]?> TextAnswers { get; } = new(StringComparer.Ordinal);

    /// <summary>Raw number answers by entry point, in place of the fake's own.</summary>
    public Dictionary<string, int> IntAnswers { get; } = new(StringComparer.Ordinal);

    /// <summary>Runs when the library is killed.</summary>
    public Action? OnKill { get; set; }

    /// <summary>Runs inside each drain call, after the queued messages are delivered.</summary>
    public Action? DuringDrain { get; set; }

    public int InterstitialBlockSeconds { get; private set; }

    /// <summary>
    /// The bare flag, without a look at the clock: it can still be true after the advert's time is
    /// up, until a call that checks for the end clears it.
    /// </summary>
    public bool Active { get; private set; }

    /// <summary>
    /// Null until preInit or init names it; until then posted messages wait in the queue with no
    /// drain request.
    /// </summary>
    public string? DrainObject { get; private set; }

    public string? CallbackObject { get; private set; }

    /// <summary>
    /// Holds all seven registered texts with the object's own name at index 0, which is why the
    /// callback positions start at 1.
    /// </summary>
    public string[] CallbackMethods { get; private set; } = [];

    /// <summary>The entry names called, in order.</summary>
    public List<string> Names => Calls.Select(c => c.Entry).ToList();

    public int CountOf(string entry) => Calls.Count(c => c.Entry == entry);

    /// <summary>
    /// Reads up to the first zero byte, or the whole array if there is none, so the bytes of Menus
    /// and a zero give Menus. Anything but a byte array, null included, gives null.
    /// </summary>
    public static string? Decode(object? arg) => arg is byte[] b ? Encoding.UTF8.GetString(b, 0, Array.IndexOf(b, (byte)0) is var end and >= 0 ? end : b.Length) : null;

    /// <summary>
    /// The look-up is recorded before anything else, so failed ones are listed too. A name outside
    /// the contract fails the test at once, where returning null would look like an entry that is
    /// merely missing.
    /// </summary>
    public Delegate? Resolve(string entryName)
    {
        Lookups.Add(entryName);
        Assert.True(Forms.ContainsKey(entryName), "The library has no entry named " + entryName);
        // Checked before the wrong form, so a name in both sets resolves to null.
        if (Missing.Contains(entryName))
        {
            return null;
        }

        if (WrongForm.Contains(entryName))
        {
            // No entry of the contract takes a string, so this delegate is the wrong form for
            // whichever name is asked for.
            return new Action<string>(_ => { });
        }

        var d = Build(entryName);
        // Holds the hand-written cases of Build to the contract table: a changed signature in one
        // and not the other fails here, not later in the bridge's cast.
        Assert.Equal(Forms[entryName], d.GetType());
        return d;
    }

    /// <summary>Queues a message for the callback object and asks the bridge to drain.</summary>
    public void Post(int callback, string text)
    {
        // With no callback registered at this position the name is empty, and the drain will
        // discard the message.
        m_Queue.Add((CallbackMethods.Length > callback ? CallbackMethods[callback] : string.Empty, text));
        if (DrainObject is { } target)
        {
            m_Host.SendMessage(target, "DrainMessageQueue", string.Empty);
        }
    }

    // Callback positions in the order the bridge names them.
    public const int Queued = 1;
    public const int Given = 2;
    public const int Audio = 5;
    public const int Banner = 6;

    /// <summary>
    /// Makes a new delegate for each look-up. Entries with behaviour are picked by name; the rest
    /// fall through to a plain recorder picked by the form in the table.
    /// </summary>
    private Delegate Build(string name)
    {
        switch (name)
        {
            case "_AdFramework_preInit":
                return new Action<byte[]?>(o => { Record(name, o); DrainObject = Decode(o); });
            case "_AdFramework_init":
                return new Action<byte[]?, byte[]?, byte[]?>((o, j, u) => { Record(name, o, j, u); DrainObject = Decode(o); });
            case "_AdFramework_setRewardCallbacks":
                return new Action<byte[]?, byte[]?, byte[]?, byte[]?, byte[]?, byte[]?, byte[]?>((a, b, c, d, e, f, g) =>
                {
                    Record(name, a, b, c, d, e, f, g);
                    CallbackObject = Decode(a);
                    // A null text becomes an empty one so that the later callbacks keep their
                    // positions.
                    CallbackMethods = [.. new[] { a, b, c, d, e, f, g }.Select(x => Decode(x) ?? string.Empty)];
                });
            case "_AdFramework_drainMessageQueue":
                return new Action(() =>
                {
                    Record(name);
                    // The queue is copied and emptied before delivery because a receiver may call
                    // the library and post again. Without this the loop would fail on a changed
                    // list, or a nested drain would deliver the same messages twice. Anything
                    // posted meanwhile waits for another drain.
                    var batch = m_Queue.ToArray();
                    m_Queue.Clear();
                    foreach (var (method, text) in batch)
                    {
                        if (CallbackObject is { } target && method.Length > 0)
                        {
                            m_Host.SendMessage(target, method, text);
                        }
                    }

                    DuringDrain?.Invoke();
                });
            case "_AdFramework_kill":
                return new Action(() => { Record(name); OnKill?.Invoke(); });
            case "_AdFramework_showInterstitial":
                return new Func<byte[]?, int>(l => { Record(name, l); return Show(InterstitialFill, video: false, string.Empty); });
            case "_AdFramework_showRewardedVideo":
                return new Func<byte[]?, byte[]?, int>((l, c) => { Record(name, l, c); return Show(VideoFill, video: true, Decode(c) ?? string.Empty); });
            case "_AdFramework_showOfferWall":
                // An offer wall is never shown, whatever the fill switches say.
                return new Func<byte[]?, int>(l => { Record(name, l); return 0; });
            case "_AdFramework_showAdBanner":
                return new Func<byte[]?, int>(l =>
                {
                    Record(name, l);
                    if (!BannerFill)
                    {
                        return 0;
                    }

                    // The fake keeps no record of the banner; the game hears of it only through
                    // this message, so position and height must be in it.
                    Post(Banner, "{\"banners\":{\"showing\":1,\"top\":" + (BannerAtTop ? 1 : 0) + ",\"height\":" + BannerHeight + "}}");
                    return 1;
                });
            case "_AdFramework_hideAdBanner":
                // Posted even when no banner is up, so hiding twice gives two closed messages.
                return new Action(() => { Record(name); Post(Banner, "{\"banners\":{\"showing\":0}}"); });
            case "_AdFramework_isActive":
                // A number set for this entry is returned without looking at the clock, so a call
                // answered that way does not end an advert or post its closing messages.
                return new Func<int>(() => { Record(name); return IntAnswers.TryGetValue(name, out var n) ? n : IsActive() ? 1 : 0; });
            case "_AdFramework_hasInterstitialCache":
                // The cache answer depends on fill alone, unlike the can-show answers, which are
                // also no while an advert is on screen.
                return new Func<int>(() => { Record(name); return InterstitialFill ? 1 : 0; });
            case "_AdFramework_hasRewardedVideoCache":
                return new Func<int>(() => { Record(name); return VideoFill ? 1 : 0; });
            case "_AdFramework_canShowInterstitial":
                // With fill on, asking this can itself end an advert whose time is up, and so post
                // its reward and end messages before the answer is given.
                return new Func<byte[]?, int>(l => { Record(name, l); return InterstitialFill && !IsActive() ? 1 : 0; });
            case "_AdFramework_canShowRewardedVideo":
                return new Func<byte[]?, int>(l => { Record(name, l); return VideoFill && !IsActive() ? 1 : 0; });
            case "_AdFramework_setInterstitialBlockTime":
                // The block time is only stored and handed back; it does not hold back
                // interstitials in this fake.
                return new Action<int>(s => { Record(name, s); InterstitialBlockSeconds = s; });
            case "_AdFramework_getInterstitialBlockTime":
                return new Func<int>(() => { Record(name); return InterstitialBlockSeconds; });
            case "_AdFramework_testCanShowInterstitial":
                // The test answer follows fill alone, so it can say yes while an advert is on
                // screen and can-show says no.
                return Text(name, l => "{\"canshow\":" + (InterstitialFill ? 1 : 0) + ",\"msg\":" + (InterstitialFill ? "null" : "\"No fill\"") + "}");
            case "_AdFramework_testCanShowBanner":
                return Text(name, l => "{\"canshow\":" + (BannerFill ? 1 : 0) + ",\"msg\":null}");
            case "_AdFramework_testCanShowRewardedVideo":
                return Text(name, l => "{\"canshow\":" + (VideoFill ? 1 : 0) + ",\"msg\":null}");
            case "_AdFramework_testCanShowOfferWall":
                return Text(name, l => "{\"canshow\":0,\"msg\":\"No offers\"}");
            case "_AdFramework_getRewardFallbackForLocation":
                return Text(name, l => string.Empty);
            case "_AdFramework_getRewardCurrencyForLocation":
                // Gives the location's own name as its currency, so Continue pays in Continue.
                return Text(name, l => Decode(l) ?? string.Empty);
            case "_AdFramework_getInterstitialLocations":
            case "_AdFramework_getRewardedVideoLocations":
            case "_AdFramework_getBannerLocations":
            case "_AdFramework_getOfferWallLocations":
                // The same two names for each kind of advert, unless a test sets another answer
                // for the entry.
                return new Func<byte[]?>(() => { Record(name); return Answer(name, "{\"locations\":[\"Menus\",\"InGame\"]}"); });
            default:
                break;
        }

        // From here the entry has no behaviour of its own, and its signature alone decides how it
        // is recorded and answered.
        var form = Forms[name];
        if (form == typeof(Action))
        {
            return new Action(() => Record(name));
        }

        if (form == typeof(Action<int>))
        {
            return new Action<int>(v => Record(name, v));
        }

        if (form == typeof(Action<byte[]?>))
        {
            return new Action<byte[]?>(t => Record(name, t));
        }

        if (form == typeof(Action<byte[]?, int>))
        {
            return new Action<byte[]?, int>((t, v) => Record(name, t, v));
        }

        if (form == typeof(Action<int, float>))
        {
            return new Action<int, float>((v, f) => Record(name, v, f));
        }

        if (form == typeof(Func<int>))
        {
            // A number that no test has set reads as 0.
            return new Func<int>(() => { Record(name); return IntAnswers.GetValueOrDefault(name); });
        }

        if (form == typeof(Func<byte[]?, int>))
        {
            // A set number wins. Otherwise entries about what remains or what a reward is worth
            // give 1, so adverts are not used up by default, and the others give 0:
            // getRewardedVideosRemaining is 1, getInterstitialSkipCount is 0.
            return new Func<byte[]?, int>(t => { Record(name, t); return IntAnswers.TryGetValue(name, out var n) ? n : name.Contains("Remaining", StringComparison.Ordinal) || name.Contains("RewardValue", StringComparison.Ordinal) ? 1 : 0; });
        }

        // Reached when a form in the table has no branch above, so an entry with a new signature
        // needs a recorder here or a case of its own.
        throw new InvalidOperationException("No fake for " + name);
    }

    private Func<byte[]?, byte[]?> Text(string name, Func<byte[]?, string> answer) =>
        l => { Record(name, l); return Answer(name, answer(l)); };

    /// <summary>
    /// A set answer is returned as it stands, null included and with no zero byte added, which lets
    /// a test send malformed bytes. The fake's own text gets its closing zero here.
    /// </summary>
    private byte[]? Answer(string name, string text) =>
        TextAnswers.TryGetValue(name, out var raw) ? raw : Encoding.UTF8.GetBytes(text + "\0");

    /// <summary>
    /// One advert is shown at a time, whatever its kind: a request without fill or during another
    /// advert returns 0 and changes nothing. The check also closes an advert that is already due,
    /// so a new one can follow in the same call.
    /// </summary>
    private int Show(bool fill, bool video, string currency)
    {
        if (!fill || IsActive())
        {
            return 0;
        }

        // The state is complete before the message is posted, because the game may react to it by
        // asking whether an advert is active.
        Active = true;
        m_ShownVideo = video;
        m_ShownCurrency = currency;
        m_ShownAt = m_Host.Time.UnscaledTime;
        Post(Audio, "1");
        return 1;
    }

    /// <summary>
    /// Ends the advert when its time is up, then answers. Shown at 10.0 with 0.5 seconds to run, it
    /// stays active at 10.4 and ends at the first question from 10.5 on, however late that comes.
    /// </summary>
    private bool IsActive()
    {
        if (Active && m_Host.Time.UnscaledTime - m_ShownAt >= AdvertSeconds)
        {
            // Cleared before posting, so that a question asked while the messages are handled does
            // not end the advert a second time and pay twice.
            Active = false;
            // Interstitials pay nothing, and a video with neither reward nor error posts no
            // message. A reward of 0 with error 3 still posts, as {"Continue":0,"error":3} for
            // that currency.
            if (m_ShownVideo && (VideoReward != 0 || VideoError != 0))
            {
                Post(Given, "{\"" + m_ShownCurrency + "\":" + VideoReward + (VideoError != 0 ? ",\"error\":" + VideoError : string.Empty) + "}");
            }

            if (SendsEndMessage)
            {
                // Comes after the reward, so with the queue's order the game hears what was paid
                // before it hears that the advert is over.
                Post(Audio, "0");
            }
        }

        return Active;
    }

    /// <summary>
    /// Byte arrays are copied, so a caller that reuses its buffer cannot alter what was recorded;
    /// other values and null are kept as passed.
    /// </summary>
    private void Record(string name, params object?[] args) =>
        Calls.Add((name, args.Select(a => a is byte[] b ? b.ToArray() : a).ToArray()));
}
