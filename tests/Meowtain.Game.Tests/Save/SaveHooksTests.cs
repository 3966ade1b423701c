/*
 * Checks that save hooks are tied to a game host: each assignment in the Setters table must throw
 * when no host is current, reads must then give defaults, and a value set under a host must read
 * back. Both tests hand their work to OutsideAnyHost, which runs it on a separate thread without
 * an ambient host and returns its result or its failure. Tests should not touch the hooks directly
 * on their own thread, where a current host could be inherited.
 */
using Meowtain.Engine;
using Meowtain.Engine.Backends;
using Meowtain.Game.core.save;

namespace Meowtain.Game.Tests.Save;

/// <summary>The save records' hooks belong to a game: set with no game host current, they are refused rather than lost.</summary>
public class SaveHooksTests
{
    /// <summary>
    /// Each row pairs the hook name quoted in the expected message with a delegate that runs only
    /// inside the test. Assigning null to ReportLevelUp must be refused too, and
    /// CurrencyBalanceChanged is an event, so its row subscribes.
    /// </summary>
    public static TheoryData<string, Action> Setters => new()
    {
        { nameof(cSaveDataHooks.LevelXP), () => cSaveDataHooks.LevelXP = level => level },
        { nameof(cSaveDataHooks.CatSkinIds), () => cSaveDataHooks.CatSkinIds = () => ["cat_tabby"] },
        { nameof(cSaveDataHooks.IsMissionActive), () => cSaveDataHooks.IsMissionActive = () => true },
        { nameof(cSaveDataHooks.CurrentMissionIndex), () => cSaveDataHooks.CurrentMissionIndex = () => 3 },
        { nameof(cSaveDataHooks.ChallengeRefreshMinutes), () => cSaveDataHooks.ChallengeRefreshMinutes = () => 5 },
        { nameof(cSaveDataHooks.RunScore), () => cSaveDataHooks.RunScore = () => 9f },
        { nameof(cSaveDataHooks.SubmitHighScore), () => cSaveDataHooks.SubmitHighScore = _ => { } },
        { nameof(cSaveDataHooks.ReportLevelUp), () => cSaveDataHooks.ReportLevelUp = null },
        { nameof(cSaveDataHooks.TakeLastReward), () => cSaveDataHooks.TakeLastReward = _ => 1 },
        { nameof(cSaveDataHooks.SubmitAchievements), () => cSaveDataHooks.SubmitAchievements = _ => { } },
        { nameof(cSaveDataHooks.ResetSocialPlayerData), () => cSaveDataHooks.ResetSocialPlayerData = () => { } },
        { nameof(cSaveDataHooks.Now), () => cSaveDataHooks.Now = () => DateTime.MinValue },
        { nameof(cSaveDataHooks.UtcNow), () => cSaveDataHooks.UtcNow = () => DateTime.MinValue },
        { nameof(cSaveDataHooks.CurrencyBalanceChanged), () => cSaveDataHooks.CurrencyBalanceChanged += (_, _, _) => { } },
    };

    [Theory]
    [MemberData(nameof(Setters))]
    public void Setting_a_hook_with_no_game_host_current_is_refused(string hook, Action set)
    {
        var error = OutsideAnyHost(() => Assert.Throws<InvalidOperationException>(set));
        Assert.Equal("Save hook " + hook + " was set with no game host current; it belongs to a game, so set it while that game's host is current.", error.Message);
    }

    [Fact]
    public void Outside_a_host_the_hooks_read_as_their_defaults_and_inside_one_a_set_value_stays()
    {
        // Reading needs no host: level 3 gives 300 XP, the mission index is -1 and the skin list
        // is empty.
        var (xp, mission, skins) = OutsideAnyHost(() => (cSaveDataHooks.LevelXP(3), cSaveDataHooks.CurrentMissionIndex(), cSaveDataHooks.CatSkinIds().Count));
        Assert.Equal((300, -1, 0), (xp, mission, skins));

        var score = OutsideAnyHost(() =>
        {
            // Creating the host makes it current on this thread, so the assignment below is
            // accepted.
            using var host = new EngineHost(new HeadlessBackend());
            cSaveDataHooks.RunScore = () => 12.5f;
            return cSaveDataHooks.RunScore();
        });
        Assert.Equal(12.5f, score);
    }

    /// <summary>Runs the work on a thread that inherits no current host from the test.</summary>
    private static T OutsideAnyHost<T>(Func<T> work)
    {
        T result = default!;
        Exception? failure = null;
        Thread thread;
        // Thread.Start captures the execution context, so the flow must be suppressed around the
        // start; otherwise the new thread would inherit the test's current host.
        using (ExecutionContext.SuppressFlow())
        {
            thread = new Thread(() =>
            {
                try
                {
                    Assert.Null(EngineHost.Current);
                    result = work();
                }
                catch (Exception ex)
                {
                    // An exception escaping a plain thread would end the test process, so it is
                    // carried back to the caller.
                    failure = ex;
                }
            });
            thread.Start();
        }

        // Neither result nor failure may be read before the thread has finished.
        thread.Join();
        if (failure is not null)
        {
            throw new Xunit.Sdk.XunitException("Failed outside any host: " + failure);
        }

        return result;
    }
}
