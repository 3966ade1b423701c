/*
 * Plays the part of a phone's game-services module by keeping one signed-in account, best scores
 * by player and achievement progress in memory, mirrored in one JSON file. Define ties the game's
 * static calls to handlers here; a handler changes the state and reports its outcome as a named
 * message through Send, not as a return value. Silent, dialog and profile-driven sign-ins all end
 * in SignIn, and scores need it because they are filed under the signed-in id. The constructor
 * loads the file before the state can be asked for; afterwards m_Gate guards the account, scores
 * and progress, but not OpenView.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Storage;
using Meowtain.Game.social;
using Meowtain.Game.ui;
using Meowtain.Game.ui.text;

namespace Meowtain.Game.platform;

/// <summary>
/// The desktop's game-services module: what the game's Java module does on a phone. It answers
/// each static call with the module's messages to the adapter's object at a later frame, signs in
/// through an in-window dialog (or the device profile's developer setting), remembers the account
/// for a silent sign-in at the next start, and keeps leaderboards and achievements in a file in
/// the data folder, among a few made-up players so no list is empty.
/// </summary>
public sealed class DesktopGameServices
{
    public const string FileName = "game-services.json";

    /// <summary>The scene object the module's messages address.</summary>
    public const string ReceiverObject = "Social";

    /// <summary>
    /// Parse takes back only MyId and OtherId as a remembered account. Changing either one makes a
    /// kept sign-in under the old id load as signed out, and its scores show the bare id as a name.
    /// </summary>
    public const string MyId = "g0417";
    public const string MyName = "Mia";
    public const string OtherId = "g0923";
    public const string OtherName = "Leo";

    /// <summary>The made-up players: id, name, best score on every leaderboard, avatar colours.</summary>
    public static readonly (string Id, string Name, int Score, Color Background, Color Fur)[] FakePlayers =
    [
        ("f001", "Biscuit", 48, cPalette.SkyPale, cPalette.Apricot),
        ("f002", "Maple", 35, cPalette.FarHills, cPalette.OrangeDark),
        ("f003", "Pepper", 27, cPalette.Strip, cPalette.GreyBlueDark),
        ("f004", "Tofu", 19, cPalette.FarMountains, cPalette.Cream),
        ("f005", "Noodle", 11, cPalette.SkyBottom, cPalette.GreyBlue),
    ];

    /// <summary>
    /// Held around reads and changes of the account, scores and progress, and by the callers of
    /// Save, so the file is written from a state that does not move.
    /// </summary>
    private readonly object m_Gate = new();
    private readonly DesktopAndroid m_Device;
    /// <summary>
    /// Null when the device has no data folder; Load and Save then do nothing and the state lasts
    /// only as long as this object.
    /// </summary>
    private readonly string? m_Path;
    private string? m_SignedInId;
    /// <summary>
    /// Not written to the file: Load derives it from whether an account was kept, and Awake reads
    /// it to decide on a silent sign-in.
    /// </summary>
    private bool m_Remembered;
    /// <summary>
    /// Leaderboard id, then player id, to that player's best score.
    /// </summary>
    private readonly Dictionary<string, Dictionary<string, int>> m_Scores = new(StringComparer.Ordinal);
    /// <summary>
    /// Progress by achievement id alone, so both accounts share it and it can be submitted while
    /// signed out.
    /// </summary>
    private readonly Dictionary<string, double> m_Achievements = new(StringComparer.Ordinal);

    internal DesktopGameServices(DesktopAndroid device)
    {
        m_Device = device;
        m_Path = device.DataFolder is null ? null : Path.Combine(device.DataFolder, FileName);
        Load();
    }

    /// <summary>The view the game asked for last ("leaderboard:ID" or "achievements"), until closed.</summary>
    public string? OpenView { get; private set; }

    public string? SignedInId
    {
        get
        {
            lock (m_Gate)
            {
                return m_SignedInId;
            }
        }
    }

    /// <summary>Rows of a leaderboard, best first: the made-up players and the signed-in player's kept best.</summary>
    public List<(string Id, string Name, int Score, bool IsMe)> Rows(string leaderboardId)
    {
        lock (m_Gate)
        {
            var rows = FakePlayers.Select(p => (p.Id, p.Name, p.Score, false)).ToList();
            if (m_Scores.TryGetValue(leaderboardId, out var board))
            {
                foreach (var (id, score) in board)
                {
                    // A kept score under a made-up player's id replaces that row, so the player is
                    // not listed twice.
                    rows.RemoveAll(r => r.Id == id);
                    // Kept scores of both accounts are listed, but only the current one is marked:
                    // with Leo signed in, Mia's best still has its row, with IsMe false.
                    rows.Add((id, NameOf(id), score, id == m_SignedInId));
                }
            }

            // Ties fall back to the id so the order stays stable: at 35 points, f002 comes before
            // g0417.
            return [.. rows.OrderByDescending(r => r.Item3).ThenBy(r => r.Id, StringComparer.Ordinal)];
        }
    }

    public double AchievementProgress(string id)
    {
        lock (m_Gate)
        {
            return m_Achievements.TryGetValue(id, out var p) ? p : 0d;
        }
    }

    public void CloseView() => OpenView = null;

    /// <summary>PNG bytes of a player's avatar, drawn by the game.</summary>
    public static byte[] AvatarPng(string id)
    {
        // With no match this gives a tuple of defaults, so a null Id below means the player is not
        // a made-up one; an unknown id then gets the same colours as MyId.
        var fake = FakePlayers.FirstOrDefault(p => p.Id == id);
        var (bg, fur) = fake.Id is null ? (id == OtherId ? (cPalette.Strip, cPalette.Navy) : (cPalette.Cream, cPalette.Orange)) : (fake.Background, fake.Fur);
        return cDefaultAvatar.EncodePng(cDefaultAvatar.Size, cDefaultAvatar.Size, cDefaultAvatar.Pixels(cDefaultAvatar.Size, bg, fur));
    }

    internal void Define(AndroidJavaClass cls)
    {
        // A single achievement takes the batch path, so its value must become invariant text: 12.5
        // written as "12,5" in another culture would split into two values and be refused.
        cls.Method("Awake", _ => { Awake(); return null; })
            .Method("StartSignIn", _ => { StartSignIn(); return null; })
            .Method("StartSignOut", _ => { SignOut(); return null; })
            .Method("StartLeaderboardActivity", a => { OpenView = "leaderboard:" + Arg(a, 0); return null; })
            .Method("StartAchievementsActivity", _ => { OpenView = "achievements"; return null; })
            .Method("SubmitScore", a => { SubmitScore(Arg(a, 0), a.Length > 1 ? a[1] : null); return null; })
            .Method("SubmitAchievement", a => { SubmitAchievements(Arg(a, 0), a.Length > 1 ? Convert.ToString(a[1], CultureInfo.InvariantCulture) ?? string.Empty : string.Empty); return null; })
            .Method("SubmitAchievementsBatch", a => { SubmitAchievements(Arg(a, 0), Arg(a, 1)); return null; });
    }

    private void Awake()
    {
        string? id;
        lock (m_Gate)
        {
            // Copied under the lock so that SignIn runs outside it; with no remembered account, no
            // message is sent at all.
            id = m_Remembered ? m_SignedInId : null;
        }

        if (id is not null)
        {
            Log.Info("Game services: signing in silently with the remembered account");
            SignIn(id);
        }
    }

    private void StartSignIn()
    {
        switch (m_Device.Profile.GameServicesSignIn)
        {
            case "success":
                SignIn(MyId);
                return;
            case "failure":
                Send("onAuthenticationFailed", string.Empty);
                return;
            case "cancel":
                Send("onAuthenticationFailed", "cancelled");
                return;
            default:
                ShowSignInDialog();
                return;
        }
    }

    private void ShowSignInDialog()
    {
        var dialog = new NativeDialog
        {
            Title = ScriptLocalization.Social.SignInTitle,
            Message = ScriptLocalization.Social.SignInMessage,
            Cancelable = true,
        };
        dialog.Buttons.Add((-3, ScriptLocalization.Social.SignInCancel, new Choice(() => Send("onAuthenticationFailed", "cancelled"))));
        dialog.Buttons.Add((-2, OtherName, new Choice(() => SignIn(OtherId))));
        dialog.Buttons.Add((-1, MyName, new Choice(() => SignIn(MyId))));
        // Dismissing the dialog answers just as its cancel button does, so the game is not left
        // waiting for a reply.
        dialog.CancelListener = new Choice(() => Send("onAuthenticationFailed", "cancelled"));
        m_Device.Show(dialog);
    }

    private void SignIn(string id)
    {
        lock (m_Gate)
        {
            m_SignedInId = id;
            m_Remembered = true;
            Save();
        }

        // Sent after the state is stored, as three comma-separated parts: id, name and avatar.
        // Base64 has no commas, and ids and names must not gain any, or the parts would shift.
        Send("onAuthenticationSuccess", id + "," + NameOf(id) + "," + Convert.ToBase64String(AvatarPng(id)));
    }

    private void SignOut()
    {
        lock (m_Gate)
        {
            // Only the account is forgotten; scores and progress stay, so signing in again finds
            // the old best.
            m_SignedInId = null;
            m_Remembered = false;
            Save();
        }

        Send("refreshSignInState", "0");
    }

    private void SubmitScore(string leaderboardId, object? scoreArg)
    {
        int score;
        try
        {
            // Text must hold a whole number within the int range: "12" gives 12, while "12.5" and
            // "3000000000" are refused. Null converts to 0.
            score = Convert.ToInt32(scoreArg, CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException)
        {
            Log.Error("Game services: a score that is not a whole number was refused");
            Send("onSubmitScoreFailed", string.Empty);
            return;
        }

        lock (m_Gate)
        {
            if (m_SignedInId is null || leaderboardId.Length == 0)
            {
                Send("onSubmitScoreFailed", string.Empty);
                return;
            }

            if (!m_Scores.TryGetValue(leaderboardId, out var board))
            {
                m_Scores[leaderboardId] = board = new Dictionary<string, int>(StringComparer.Ordinal);
            }

            // A first score is stored even when it is 0 or negative. Later only a higher one is:
            // with a best of 20, submitting 15 changes and writes nothing, yet still reports
            // success.
            if (!board.TryGetValue(m_SignedInId, out var best) || score > best)
            {
                board[m_SignedInId] = score;
                Save();
            }
        }

        Send("onSubmitScoreSuccess", string.Empty);
    }

    /// <summary>Takes comma-separated ids and progress values; a batch that does not pair up or parse is refused whole.</summary>
    private void SubmitAchievements(string ids, string values)
    {
        var idList = ids.Split(',');
        var valueList = values.Split(',');
        var parsed = new double[valueList.Length];
        // The order matters: the counts are compared before parsing, and TryParse fills parsed as
        // a side effect, completely only when no value fails. NaN is refused here because Clamp
        // would let it through.
        if (ids.Length == 0 || idList.Length != valueList.Length || idList.Any(i => i.Length == 0)
            || valueList.Where((v, i) => !double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out parsed[i]) || double.IsNaN(parsed[i])).Any())
        {
            Log.Error("Game services: an achievements batch that does not pair ids with numbers was refused");
            return;
        }

        lock (m_Gate)
        {
            for (var i = 0; i < idList.Length; i++)
            {
                // Progress is held to 0 to 100 and never falls: 140 is stored as 100, and a later
                // 60 leaves it there.
                var p = Math.Clamp(parsed[i], 0d, 100d);
                if (!m_Achievements.TryGetValue(idList[i], out var old) || p > old)
                {
                    m_Achievements[idList[i]] = p;
                }
            }

            Save();
        }

        Send("onAchievementProgressChanged", string.Empty);
    }

    private string NameOf(string id) => id == MyId ? MyName : id == OtherId ? OtherName : FakePlayers.FirstOrDefault(p => p.Id == id).Name ?? id;

    private void Send(string method, string data) => m_Device.SendMessage(ReceiverObject, method, data);

    /// <summary>
    /// A missing or non-text argument becomes empty text, which the submit handlers then refuse as
    /// an id.
    /// </summary>
    private static string Arg(object?[] a, int i) => a.Length > i ? a[i] as string ?? string.Empty : string.Empty;

    /// <summary>Reads the kept account, scores and achievements; a damaged file is kept aside and the game starts signed out with none.</summary>
    private void Load()
    {
        // Parse builds its result apart from the fields, so a file that fails halfway leaves them
        // at their empty defaults.
        if (m_Path is null || GuardedLoad.TryLoadText(m_Path, "Game services", Parse, out var kept) != GuardedLoadResult.Loaded)
        {
            return;
        }

        m_SignedInId = kept.SignedIn;
        m_Remembered = m_SignedInId is not null;
        foreach (var (board, map) in kept.Scores)
        {
            m_Scores[board] = map;
        }

        foreach (var (id, progress) in kept.Achievements)
        {
            m_Achievements[id] = progress;
        }
    }

    private static (string? SignedIn, Dictionary<string, Dictionary<string, int>> Scores, Dictionary<string, double> Achievements) Parse(string text)
    {
        var root = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("not an object");
        var signedIn = root["signedIn"]?.GetValue<string>();
        var scores = new Dictionary<string, Dictionary<string, int>>(StringComparer.Ordinal);
        if (root["scores"] is JsonObject boards)
        {
            foreach (var (board, players) in boards)
            {
                var map = new Dictionary<string, int>(StringComparer.Ordinal);
                // A board whose value is not an object loads as an empty board, while a score of
                // the wrong type throws and rejects the whole file.
                foreach (var (id, v) in players as JsonObject ?? [])
                {
                    map[id] = v!.GetValue<int>();
                }

                scores[board] = map;
            }
        }

        var achievements = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var (id, v) in root["achievements"] as JsonObject ?? [])
        {
            // A progress past the double range reads as infinity, which no later save could write.
            var progress = v!.GetValue<double>();
            achievements[id] = double.IsFinite(progress) ? progress : throw new FormatException("the progress of " + id + " is not a finite number");
        }

        // An id the sign-in dialog does not offer loads as signed out, but the scores filed under
        // it are kept.
        return (signedIn is MyId or OtherId ? signedIn : null, scores, achievements);
    }

    /// <summary>
    /// Call with m_Gate held. The whole state is rewritten each time, so a change missed by a
    /// failed write goes out with the next successful one.
    /// </summary>
    private void Save()
    {
        if (m_Path is null)
        {
            return;
        }

        var root = new JsonObject
        {
            ["signedIn"] = m_SignedInId,
            ["scores"] = new JsonObject(m_Scores.Select(b => KeyValuePair.Create(b.Key, (JsonNode?)new JsonObject(b.Value.Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value)))))),
            ["achievements"] = new JsonObject(m_Achievements.Select(a => KeyValuePair.Create(a.Key, (JsonNode?)a.Value))),
        };
        if (!AtomicFile.TryWriteAllText(m_Path, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true })))
        {
            Log.Error("Game services: " + FileName + " could not be written");
        }
    }

    /// <summary>
    /// Runs its action whatever method name or arguments arrive, so each button needs its own
    /// instance to tell the choices apart.
    /// </summary>
    private sealed class Choice(Action onChoose) : AndroidJavaProxy("android.content.DialogInterface$OnClickListener")
    {
        public override void Invoke(string method, object?[] args) => onChoose();
    }
}
