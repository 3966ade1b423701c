/*
 * Pays the items listed in a JSON file for a Facebook login. Awake loads the list and the stored
 * count; GiveReward decides whether consumables are due and starts a routine that waits, hands
 * each item to the store and then stores the list's version as the new count. The wait timer
 * doubles as the lock against a second request. The status is held only in memory and moves from
 * IDLE through REQUESTED to REWARDED.
 */
using System.Collections;
using System.Text.Json;
using System.Text.Json.Serialization;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Game.core;

namespace Meowtain.Game.social;

/// <summary>
/// Gives the authored list of inventory items for being logged in to Facebook, about 5 s after the
/// Facebook client queues them. The count of processed rewards is stored, and saved at once, so
/// the consumable rewards are paid once on a device whatever happens to the run afterwards.
/// </summary>
public sealed class cFBLoginRewards : Component
{
    public enum eRewardType
    {
        REWARD_CONSUMABLE = 0,
        REWARD_NON_CONSUMABLE = 1,
    }

    public enum eRewardStatus
    {
        IDLE = 0,
        REQUESTED = 1,
        REWARDED = 2,
    }

    /// <summary>One item given for the login.</summary>
    public sealed class cFBLoginReward
    {
        public string m_InventoryId { get; set; } = string.Empty;

        public int m_Amount { get; set; } = 1;

        [JsonConverter(typeof(JsonStringEnumConverter<eRewardType>))]
        public eRewardType m_RewardType { get; set; } = eRewardType.REWARD_CONSUMABLE;

        /// <summary>Raised after the item was given.</summary>
        [JsonIgnore]
        public Action? m_RewardGivenAction { get; set; }

        public void GiveReward(bool flag)
        {
            var store = Main.Registry.LuxStoreManager;
            if (store is null)
            {
                Log.Error("Facebook: no store to give the login reward " + m_InventoryId);
                return;
            }

            // A consumable follows the flag. A non-consumable ignores it and goes out only at a
            // balance of 0, so running the list again does not add a second one. The enum
            // converter also accepts plain numbers, so an undefined type can get here, and it
            // gives nothing.
            var give = m_RewardType switch
            {
                eRewardType.REWARD_CONSUMABLE => flag,
                eRewardType.REWARD_NON_CONSUMABLE => store.GetItemBalance(m_InventoryId) == 0,
                _ => false,
            };
            if (!give)
            {
                return;
            }

            store.GiveItemForFree(m_InventoryId, m_Amount, "Facebook Login Reward", false);
            m_RewardGivenAction?.Invoke();
        }
    }

    /// <summary>The authored rewards file.</summary>
    public sealed class cRewardsFile
    {
        public int m_RewardVersion { get; set; } = 1;

        public List<cFBLoginReward> m_LoginRewards { get; set; } = [];
    }

    public const string RewardsFile = "facebook/rewards.json";
    public const string m_PrefRewardCount = "FBLoginRewardCounter";
    public const float m_AwardDelay = 5.0f;

    public int m_RewardVersion = 1;
    public cFBLoginReward[] m_LoginRewards = [];
    /// <summary>
    /// Holds the version of the list last paid out, not a number of items; 0 means no payout is
    /// recorded.
    /// </summary>
    public int m_RewardCount;
    /// <summary>
    /// Seconds the running routine has waited; at any value but 0, GiveReward returns at once.
    /// </summary>
    public float m_AwardDelayTimer;
    public eRewardStatus m_RewardStatus = eRewardStatus.IDLE;

    protected override void Awake()
    {
        LoadRewards();
        if (Host.Prefs.HasKey(m_PrefRewardCount))
        {
            m_RewardCount = Host.Prefs.GetInt(m_PrefRewardCount);
        }
        else
        {
            Host.Prefs.SetInt(m_PrefRewardCount, 0);
            m_RewardCount = 0;
        }
    }

    /// <summary>Reads the rewards; a file that cannot be read gives none (logged), a reward without an item is left out.</summary>
    public void LoadRewards()
    {
        if (!Host.Content.Exists(RewardsFile))
        {
            Log.Error("Facebook: " + RewardsFile + " is missing; there are no login rewards");
            return;
        }

        try
        {
            var file = JsonSerializer.Deserialize(Host.Content.ReadAllText(RewardsFile), GameJson.Default.cRewardsFile) ?? new cRewardsFile();
            m_RewardVersion = file.m_RewardVersion;
            // The spread runs this filter at once, so each dropped entry is logged one time, at
            // load, and the payout loop meets no null entry from the file.
            m_LoginRewards = [.. file.m_LoginRewards.Where(r =>
            {
                var ok = r is not null && r.m_InventoryId.Length > 0 && r.m_Amount > 0;
                if (!ok)
                {
                    Log.Error("Facebook: a login reward without an item or amount is left out");
                }

                return ok;
            })];
        }
        catch (JsonException ex)
        {
            // Parsing comes before both assignments, so after a parse error the version and the
            // list keep the values they had: 1 and an empty list when called from Awake.
            Log.Error("Facebook: " + RewardsFile + " is not valid (" + ex.Message + "); there are no login rewards");
        }
    }

    public void GiveReward(bool firstLogin)
    {
        if (m_AwardDelayTimer != 0f)
        {
            return;
        }

        m_RewardStatus = eRewardStatus.REQUESTED;
        var n = m_LoginRewards.Length;
        bool flag;
        // With a stored count, consumables go out only on a first login. With a count of 0 they go
        // out unless this is a first login and the version is below 1. So count 0 with version 1
        // gives true for either argument, while count 1 with firstLogin false gives false.
        if (m_RewardCount != 0)
        {
            flag = firstLogin;
        }
        else
        {
            flag = !(firstLogin && m_RewardVersion < 1);
        }

        m_AwardDelayTimer = 0f;
        StartRoutine(GiveAward_Delay(flag, n));
    }

    private IEnumerator GiveAward_Delay(bool flag, int n)
    {
        // The first pass with a non-zero DeltaTime also locks GiveReward. At 0.02 s a frame the
        // loop runs about 250 passes.
        while (m_AwardDelayTimer < m_AwardDelay)
        {
            m_AwardDelayTimer += Time.DeltaTime;
            yield return null;
        }

        // The length was taken when the request was made; the second bound keeps the index valid
        // if a shorter list was loaded during the wait.
        for (var i = 0; i < n && i < m_LoginRewards.Length; i++)
        {
            m_LoginRewards[i].GiveReward(flag);
        }

        // Saved at once: a crash from here on must not pay the consumable rewards again.
        SetRewardCount(m_RewardVersion);
        Host.Prefs.Save();
        // Back at 0, the timer lets GiveReward accept another request.
        m_AwardDelayTimer = 0f;
        m_RewardStatus = eRewardStatus.REWARDED;
        yield return null;
    }

    /// <summary>
    /// Sets the pref without calling Prefs.Save, so a caller that needs it on disk at once must
    /// save, as the payout routine does.
    /// </summary>
    public void SetRewardCount(int rewardCount)
    {
        m_RewardCount = rewardCount;
        Host.Prefs.SetInt(m_PrefRewardCount, rewardCount);
    }

    public int GetRewardCount() => m_RewardCount;

    public bool HaveRewardsBeenProcessed() => m_RewardStatus == eRewardStatus.REWARDED;

    public bool HaveRewardsBeenRequested() => m_RewardStatus == eRewardStatus.REQUESTED;

    /// <summary>
    /// No method here puts the status back to IDLE, so this stays false after the first accepted
    /// request.
    /// </summary>
    public bool ShouldRequestRewards() => m_RewardStatus == eRewardStatus.IDLE;

    public void GetRewardCountForSync(Dictionary<string, object> dict)
    {
        ArgumentNullException.ThrowIfNull(dict);
        dict["rewards"] = m_RewardCount;
    }

    public void SetRewardCountFromSync(Dictionary<string, object> dict)
    {
    }
}
