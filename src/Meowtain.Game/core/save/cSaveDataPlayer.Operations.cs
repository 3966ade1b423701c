/*
 * Reads and changes the player record in memory: settings, high score, XP, gifts, skins,
 * challenges and missions. The clock, the current mission, the XP curve and the reporting of
 * scores and level-ups come through cSaveDataHooks, so results depend on what the running game has
 * plugged in. Mission methods check their index before touching an array, and some first resolve
 * -1 to the current mission. The daily mission methods share one time stamp and one count:
 * collecting the reward starts a wait, and completions add to the count only when no wait is
 * running.
 */
using System.Globalization;
using Meowtain.Engine.Diagnostics;

namespace Meowtain.Game.core.save;

public sealed partial class cSaveDataComponent_Player
{
    // The player record's operations. Only six save by themselves: SetPlayerSetting,
    // SetLastFreeGiftData, SetMissionCompleted, SetMissionRewardCollected,
    // ResetDailyMissionTimer and DailyMissionCollectedReward. The others leave the save to the caller.
    public sealed partial class cSaveDataPlayer
    {
        /// <summary>
        /// Zero point for the free-gift times, which are kept as whole UTC seconds.
        /// </summary>
        private static readonly DateTime UnixEpoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

        // Settings

        public bool GetPlayerSetting(ePlayerSettings playerSetting) =>
            IsSetting(playerSetting) && m_PlayerSettings[(int)playerSetting];

        /// <summary>
        /// An unknown setting is ignored without saving; a known one is saved even when its value
        /// doesn't change.
        /// </summary>
        public void SetPlayerSetting(ePlayerSettings playerSetting, bool setting)
        {
            if (!IsSetting(playerSetting))
            {
                return;
            }

            m_PlayerSettings[(int)playerSetting] = setting;
            Save();
        }

        // High score

        public float GetHighScore() => m_HighScore;

        /// <summary>Keeps a strictly higher score outside missions and submits it, rounded up; no save.</summary>
        public bool TrySetHighScore(float score)
        {
            // The negated comparison also rejects NaN, since NaN > m_HighScore is false; writing
            // score <= m_HighScore would let NaN through.
            if (!(score > m_HighScore) || cSaveDataHooks.IsMissionActive())
            {
                return false;
            }

            // Just the submitted number is rounded: a score of 41.2 is sent as 42 and kept as
            // 41.2. The hook runs before the field changes, so a handler reading GetHighScore
            // still sees the old score.
            cSaveDataHooks.SubmitHighScore?.Invoke((int)Math.Ceiling(score));
            m_HighScore = score;
            return true;
        }

        // XP, level and XP gifts

        public int GetXP() => m_nPlayerXP;

        public int GetPlayerLevel() => m_nPlayerLevel;

        public int GetXPGiftsAvailable() => m_nXPGiftsToRedeem;

        public bool IsXPGiftAvailable() => m_nXPGiftsToRedeem > 0;

        /// <summary>Adds XP and gains every level it completes, one XP gift each; no save.</summary>
        public void AddXP(int nXP)
        {
            // m_nPlayerXP holds progress within the current level, not a lifetime total. With the
            // default curve of 100 × level, adding 350 at level 1 with 0 XP spends 100, then 200,
            // and ends at level 3 with 50 XP and two more gifts.
            m_nPlayerXP += nXP;
            while (true)
            {
                // Asked again on each pass because the level, and with it the cost, changes inside
                // the loop.
                var needed = cSaveDataHooks.LevelXP(m_nPlayerLevel);
                if (needed <= 0)
                {
                    // A level that needs no XP would be gained forever; stay at it.
                    Log.Warning("Level " + m_nPlayerLevel + " needs no XP; levelling stops there");
                    return;
                }

                // Having exactly the needed XP completes the level and leaves 0.
                if (m_nPlayerXP < needed)
                {
                    return;
                }

                m_nPlayerXP -= needed;
                m_nPlayerLevel++;
                m_nXPGiftsToRedeem++;
                // Called once for each level gained, after XP, level and gift count are updated,
                // so a handler sees the new state.
                cSaveDataHooks.ReportLevelUp?.Invoke(m_nPlayerLevel);
            }
        }

        /// <summary>
        /// Grants a gift without any level gained.
        /// </summary>
        public void AddXPGift() => m_nXPGiftsToRedeem++;

        /// <summary>Takes one waiting XP gift; with none waiting it logs and the count stays at 0.</summary>
        public void ReedemedXPGift()
        {
            // Covers a negative count as well, which the assignment below brings back to 0.
            if (m_nXPGiftsToRedeem <= 0)
            {
                Log.Error("Reedemed unexpected XP gift!");
                m_nXPGiftsToRedeem = 0;
                return;
            }

            m_nXPGiftsToRedeem--;
        }

        // Free gifts, free coins and offer-wall gems

        public void GetLastFreeGiftData(out int lastGivenTime, out int timeSinceLastGift, out int lastGivenIndex)
        {
            lastGivenTime = m_LastFreeGiftGiven;
            // Uses the same UTC clock as SetLastFreeGiftData, so time zone changes don't affect
            // it. It is negative if the clock now stands before the stored time.
            timeSinceLastGift = UtcSeconds() - m_LastFreeGiftGiven;
            lastGivenIndex = m_LastFreeGiftIndex;
        }

        /// <summary>
        /// Stores the index and the moment together and saves at once, so that the wait for the
        /// next gift survives a restart.
        /// </summary>
        public void SetLastFreeGiftData(int lastGivenIndex)
        {
            m_LastFreeGiftIndex = lastGivenIndex;
            m_LastFreeGiftGiven = UtcSeconds();
            Save();
        }

        public int GetFreeGiftRecievedCount() => m_FreeGiftsRecieved;

        public void IncreaseFreeGiftRecieved() => m_FreeGiftsRecieved++;

        public int GetNumberOfFreeGiftWheelSpins() => m_iNumberOfFreeGiftWheelSpins;

        public void IncreaseNumberOfFreeGiftWheelSpins() => m_iNumberOfFreeGiftWheelSpins++;

        public int GetNumberOfFreeGiftMultiplierSpins() => m_iNumberOfFreeGiftMultiplierSpins;

        public void IncreaseNumberOfFreeGiftMultiplierSpins() => m_iNumberOfFreeGiftMultiplierSpins++;

        public int GetFreeGiftInnerRewardIndex() => m_iFreeGiftInnerRewardIndex;

        public void SetFreeGiftRewardInnerIndex(int innerIndex) => m_iFreeGiftInnerRewardIndex = innerIndex;

        public int GetFreeGiftOuterRewardIndex() => m_iFreeGiftOuterRewardIndex;

        public void SetFreeGiftRewardOuterIndex(int outerIndex) => m_iFreeGiftOuterRewardIndex = outerIndex;

        public int GetFreeCoinsGameCount() => m_nFreeCoinsGameCount;

        public void IncreaseFreeCoinsGameCount() => m_nFreeCoinsGameCount++;

        public void ResetFreeCoinsGameCount() => m_nFreeCoinsGameCount = 0;

        public int GetFreeCoinsThreshold() => m_nFreeCoinsThreshold;

        public void SetFreeCoinsThreshold(int threshold) => m_nFreeCoinsThreshold = threshold;

        public int GetOfferWallGemCount() => m_nOfferWallGems;

        public void AddOfferWallGems(int nValue) => m_nOfferWallGems += nValue;

        /// <summary>
        /// Hands over the whole balance and empties it, so a second call returns 0. The caller has
        /// to credit the returned gems and save, as this method does neither.
        /// </summary>
        public int ConsumeOfferWallGems()
        {
            var gems = m_nOfferWallGems;
            m_nOfferWallGems = 0;
            return gems;
        }

        // Time stamps

        public void CreateFirstSessionTimeStamp()
        {
            // Set once: later calls keep the first date, while CreateTimeStamp overwrites its own
            // on each call.
            if (string.IsNullOrEmpty(m_FirstSessionTimeStamp))
            {
                m_FirstSessionTimeStamp = DateText(cSaveDataHooks.Now());
            }
        }

        public string? GetFirstSessionTimeStamp() => m_FirstSessionTimeStamp;

        public void CreateTimeStamp() => m_TimeStamp = DateText(cSaveDataHooks.Now());

        public string? GetTimeStamp() => m_TimeStamp;

        // Skin entries, looked up by the skin's hash in list order

        public List<cThemeSaveData> GetCatThemesList() => m_CatThemeSaves;

        /// <summary>The first still-locked entry with the skin's hash becomes unlocked.</summary>
        public void UnlockCatTheme(int themeHash)
        {
            // An unlocked entry with the same hash is skipped in favour of a later locked one.
            // With no match nothing happens.
            var entry = m_CatThemeSaves.Find(e => !e.m_bUnlocked && e.m_iHash == themeHash);
            if (entry is not null)
            {
                entry.m_bUnlocked = true;
            }
        }

        /// <summary>The first entry with the skin's hash, locked or not, becomes seen in the store.</summary>
        public void SetCatThemeSeenInStore(int themeHash)
        {
            var entry = m_CatThemeSaves.Find(e => e.m_iHash == themeHash);
            if (entry is not null)
            {
                entry.m_bSeenInStore = true;
            }
        }

        /// <summary>
        /// Locked skins are passed over, so that they still count as unseen once they are unlocked.
        /// Afterwards AnyUnlockedCatsNotSeenInStore returns false until another unseen skin is
        /// unlocked.
        /// </summary>
        public void UpdateCatsSeenInStore()
        {
            foreach (var e in m_CatThemeSaves)
            {
                if (e.m_bUnlocked)
                {
                    e.m_bSeenInStore = true;
                }
            }
        }

        public bool AnyUnlockedCatsNotSeenInStore() => m_CatThemeSaves.Exists(e => e.m_bUnlocked && !e.m_bSeenInStore);

        // Currency lives in the inventory.

        public int GetCurrency() => 0;

        public void SetCurrency(int amount)
        {
        }

        public void AddCurrency(int amount)
        {
        }

        // Challenges

        public sSavedChallenge[] GetChallenges() => m_Challenges;

        /// <summary>
        /// Keeps the caller's array itself, not a copy, so later changes to its elements show up in
        /// the record.
        /// </summary>
        public void SetChallenges(sSavedChallenge[] challenges) => m_Challenges = challenges;

        public int[] CooldownChallengeIndexes
        {
            get => m_nCooldownChallengeIndexes;
            set => m_nCooldownChallengeIndexes = value;
        }

        public int GetChallengesComplete() => m_nChallengesComplete;

        public int GetTotalChallengesComplete() => m_nTotalChallengesComplete;

        /// <summary>
        /// Raises both counters; ResetChallengesComplete clears just the first, so the total runs
        /// on across resets.
        /// </summary>
        public void AddChallengesComplete()
        {
            m_nChallengesComplete++;
            m_nTotalChallengesComplete++;
        }

        /// <summary>
        /// Returns the new count, which is 0, not the count before the reset.
        /// </summary>
        public int ResetChallengesComplete()
        {
            m_nChallengesComplete = 0;
            return 0;
        }

        public DateTime GetChallengeRefreshTime() => m_ChallengeRefreshTime;

        /// <summary>
        /// Counts from the local time at the call, not from the previous refresh time. With the
        /// default of 1440 minutes the next refresh is 24 hours away.
        /// </summary>
        public void RefreshChallengeRefreshTime() =>
            m_ChallengeRefreshTime = cSaveDataHooks.Now().AddMinutes(cSaveDataHooks.ChallengeRefreshMinutes());

        // Plain properties

        public int StoreAdsLevel
        {
            get => m_nStoreAdsLevel;
            set => m_nStoreAdsLevel = value;
        }

        public int StoreAdsUnreedemed
        {
            get => m_nStoreAdsUnreedemed;
            set => m_nStoreAdsUnreedemed = value;
        }

        public int StoreAdsReedemed
        {
            get => m_nStoreAdsReedemed;
            set => m_nStoreAdsReedemed = value;
        }

        public int SkinUnlocksSinceRare
        {
            get => m_nSkinUnlocksSinceRare;
            set => m_nSkinUnlocksSinceRare = value;
        }

        public bool FTUEComplete
        {
            get => m_bFTUEComplete;
            set => m_bFTUEComplete = value;
        }

        public bool FTUEMissionsComplete
        {
            get => m_bFTUEMissionsComplete;
            set => m_bFTUEMissionsComplete = value;
        }

        public int RunsWithoutRotating
        {
            get => m_nRunsWithoutRotating;
            set => m_nRunsWithoutRotating = value;
        }

        public void SetUsingMissionsAB(int value) => m_UsingMissionsAB = value;

        public int GetUsingMissionsAB() => m_UsingMissionsAB;

        // Missions (-1 stands for the current mission where stated)

        public int GetMissionAttempts(int index) => TryMission(index, out var i) ? m_Missions[i].m_iAttemptCount : -1;

        /// <summary>
        /// Accepts -1 for the current mission; an index that resolves to no mission changes
        /// nothing.
        /// </summary>
        public void AttemptMission(int index)
        {
            if (TryMission(index, out var i))
            {
                m_Missions[i].m_iAttemptCount++;
            }
        }

        public bool GetMissionCompleted(int index) => TryMission(index, out var i) && m_Missions[i].m_bCompleted;

        public void SetMissionCompleted(int index)
        {
            // A mission that is already complete stops here, so repeating it neither raises the
            // daily count nor saves again.
            if (!TryMission(index, out var i) || m_Missions[i].m_bCompleted)
            {
                return;
            }

            m_Missions[i].m_bCompleted = true;
            // A mission finished during the daily wait is still marked complete, but doesn't count
            // towards the daily reward.
            if (HasDailyMissionTimeElapsed())
            {
                m_DailyCompletedMissionCount++;
            }

            Save();
        }

        /// <summary>
        /// Takes a real index: unlike the methods using TryMission, -1 isn't resolved to the
        /// current mission and gives false.
        /// </summary>
        public bool HasCollectedMissionReward(int index) => IsMission(index) && m_MissionRewards[index];

        public void SetMissionRewardCollected(int index)
        {
            if (!IsMission(index))
            {
                return;
            }

            m_MissionRewards[index] = true;
            Save();
        }

        // Daily missions

        public bool HasDailyMissionTimeElapsed()
        {
            // A null stamp means that no wait is running.
            if (m_DailyMissionTimeStamp is null)
            {
                return true;
            }

            // An unreadable stamp is logged and treated as elapsed, so that it can't block daily
            // missions.
            if (!TryParseDateText(m_DailyMissionTimeStamp, out var stamp))
            {
                LogUnparsedStamp(m_DailyMissionTimeStamp);
                return true;
            }

            // The stamp holds the end of the wait, not its start, and is compared with local time,
            // the clock it was made from.
            return stamp < cSaveDataHooks.Now();
        }

        public void IncreaseDailyMissionCount()
        {
            if (HasDailyMissionTimeElapsed())
            {
                m_DailyCompletedMissionCount++;
            }
        }

        public int GetDailyMissionCompletedCount() => m_DailyCompletedMissionCount;

        /// <summary>
        /// Ends the wait at once but leaves the count of completed daily missions as it is.
        /// </summary>
        public void ResetDailyMissionTimer()
        {
            m_DailyMissionTimeStamp = null;
            Save();
        }

        /// <summary>
        /// Starts the next round: the count returns to 0 and the wait ends 24 hours from now.
        /// Collecting at 10:00 means that missions completed before 10:00 the next day don't count.
        /// Both fields change before the single save, so the file holds them together.
        /// </summary>
        public void DailyMissionCollectedReward()
        {
            m_DailyCompletedMissionCount = 0;
            m_DailyMissionTimeStamp = DateText(cSaveDataHooks.Now().AddHours(24));
            Save();
        }

        /// <summary>Time left of the daily wait as "hh:mm:ss"; "00:00:00" without a wait or once it is over.</summary>
        public string GetRemainingDailyMissionTime()
        {
            // An unreadable stamp reads as no time left, in line with HasDailyMissionTimeElapsed,
            // but isn't logged here.
            if (m_DailyMissionTimeStamp is null || !TryParseDateText(m_DailyMissionTimeStamp, out var stamp))
            {
                return "00:00:00";
            }

            var left = stamp - cSaveDataHooks.Now();
            // Without this an expired wait would give negative parts in the text.
            if (left < TimeSpan.Zero)
            {
                left = TimeSpan.Zero;
            }

            // Fractions of a second are dropped: 1 hour, 2 minutes and 5.9 seconds gives
            // "01:02:05".
            return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", left.Hours, left.Minutes, left.Seconds);
        }

        /// <summary>
        /// Accepts 0 to 7. The bound is written as a number, so a setting with a higher value is
        /// ignored until it is raised.
        /// </summary>
        private static bool IsSetting(ePlayerSettings s) => s >= 0 && (int)s <= 7;

        private static bool IsMission(int index) => index >= 0 && index < m_MissionCount;

        /// <summary>
        /// Just -1 is replaced by the current mission; other values pass through unchanged. The
        /// hook's default is also -1, so without a current mission the range check fails and the
        /// caller must not use resolved as an index.
        /// </summary>
        private static bool TryMission(int index, out int resolved)
        {
            resolved = index == -1 ? cSaveDataHooks.CurrentMissionIndex() : index;
            return IsMission(resolved);
        }

        /// <summary>
        /// Whole seconds since UnixEpoch, with the fraction cut off.
        /// </summary>
        private static int UtcSeconds() => (int)(cSaveDataHooks.UtcNow() - UnixEpoch).TotalSeconds;
    }
}
