/*
 * Checks the gameplay configuration at three levels: objects built in code, the packaged files,
 * and packaged files with one deliberate error. The in-code tests call Init before reading
 * settings per shape, and open a log scope first where a fallback is expected to be logged. The
 * error cases edit the packaged JSON as text in memory, pass it to the loader and look for a given
 * message among the problems of the exception. Row builds the minimal settings row for tests that
 * need their own shape table.
 */
using System.Numerics;
using Meowtain.Engine.Diagnostics;
using Meowtain.Game.gameplay.cats;
using Meowtain.Game.gameplay.config;

namespace Meowtain.Game.Tests.Cats;

/// <summary>
/// Row is internal and static, so other test classes in this assembly can build rows with it as
/// well.
/// </summary>
public class ConfigurationTests
{
    [Fact]
    public void Defaults_give_standard_gravity_friction_death_line_and_screenshot_delay()
    {
        var config = new cGameplayConfiguration();
        Vector2? gravity = null;

        // Gravity is handed out through the callback. The variable starts as null, so the check
        // below also fails if Init never calls it.
        config.Init(g => gravity = g);

        Assert.Equal(new Vector2(0f, -9.81f), gravity);
        Assert.Equal(1f, config.m_ShapePhysicsMaterial.m_fFriction);
        Assert.Equal(8f, config.m_fUnitsBelowCameraForDeath);
        Assert.Equal(2f, config.m_fTakeScreenshotDelay);
        Assert.Equal(eStackableType.SHAPE_07, config.m_FTUEInitialType);
        Assert.Equal([0], config.m_iRequiredScoresOnInnerWheel);
    }

    [Fact]
    public void An_override_serves_a_shape_from_another_row_and_a_missing_one_is_logged()
    {
        using var scope = Log.BeginScope();
        var config = new cGameplayConfiguration
        {
            m_StackableSettings =
            [
                Row(eStackableType.SHAPE_02, mass: 2f),
                Row(eStackableType.SHAPE_05, mass: 5f, over: eStackableType.SHAPE_02),
                Row(eStackableType.SHAPE_06, mass: 6f, over: eStackableType.SHAPE_40),
            ],
        };

        config.Init();

        // SHAPE_05 is served the mass 2 of SHAPE_02, not its own 5. SHAPE_06 points at SHAPE_40,
        // which has no row here, so it keeps its own 6.
        Assert.Equal(2f, config.GetStackableMass(eStackableType.SHAPE_05));
        Assert.Equal(6f, config.GetStackableMass(eStackableType.SHAPE_06));
        Assert.True(scope.Contains("Could not find override type: SHAPE_40 for type: SHAPE_06"));
    }

    [Fact]
    public void Look_ups_of_a_shape_without_a_row_log_its_name_for_floats_only()
    {
        using var scope = Log.BeginScope();
        var config = new cGameplayConfiguration();
        config.Init();

        Assert.Equal(-1, config.GetStackableDifficulty(eStackableType.SHAPE_09));
        Assert.Equal(0, config.GetStackableXP(eStackableType.SHAPE_09));
        // This must stay ahead of the mass look-up, which logs the very text that is asserted
        // absent here. The two integer look-ups above return their defaults silently.
        Assert.False(scope.Contains("failed to find"));
        Assert.Equal(1f, config.GetStackableMass(eStackableType.SHAPE_09));
        Assert.True(scope.Contains("failed to find SHAPE_09"));
    }

    /// <summary>
    /// The comparison is strict: 10 is not below its own threshold 10, so it moves on to 25 at
    /// index 1. At 50 and 500 no threshold is higher, and the last index, 2, is used.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(10f, 1)]
    [InlineData(49.9f, 2)]
    [InlineData(50f, 2)]
    [InlineData(500f, 2)]
    public void Tier_is_the_first_threshold_above_the_high_score_else_the_last(float highscore, int tier)
    {
        var config = new cGameplayConfiguration { m_nChallengeTierHighscoreThresholds = [10, 25, 50] };

        Assert.Equal(tier, config.GetChallengeTierFromHighscore(highscore));
    }

    [Fact]
    public void An_empty_tier_table_gives_tier_zero_and_the_quantity_look_up_falls_back_without_a_negative_index()
    {
        using var scope = Log.BeginScope();
        var config = new cGameplayConfiguration();
        var row = new cChallengeRow { m_ChallengeType = "HEIGHT" };

        var tier = config.GetChallengeTierFromHighscore(12f);

        Assert.Equal(0, tier);
        Assert.True(scope.Contains("No challenge tier thresholds are configured"));
        // The row defines no quantities, so tier 0 from the empty table and an explicit -1 both
        // end in the fallback pair instead of indexing a list.
        Assert.Equal((999, 999), row.GetQuantity(tier, bFTUE: false, new Random(1)));
        Assert.Equal((999, 999), row.GetQuantity(-1, bFTUE: false, new Random(1)));
        Assert.True(scope.Contains("Tier -1 is not defined in HEIGHT"));
    }

    /// <summary>
    /// The cases tell truncation from its neighbours: rounding would turn 149.9 into 150, and
    /// flooring would turn -0.5 into -1. The curve is constant, so the level passed in does not
    /// affect the result.
    /// </summary>
    [Theory]
    [InlineData(149.9f, 149)]
    [InlineData(-0.5f, 0)]
    [InlineData(300f, 300)]
    public void Level_xp_is_the_curve_truncated_toward_zero(float curveValue, int xp)
    {
        var config = new cGameplayConfiguration { m_PlayerLevelXPCurve = cConfigCurve.Constant(curveValue) };

        Assert.Equal(xp, config.GetLevelXP(4));
    }

    /// <summary>
    /// Time 5 is halfway between the values 1 and 3, giving 2; time 15 is halfway between 3 and 5,
    /// giving 4. Times -5 and 99 take the values of the first and last keys, 1 and 4.
    /// </summary>
    [Theory]
    [InlineData(-5f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(5f, 2f)]
    [InlineData(15f, 4f)]
    [InlineData(99f, 4f)]
    public void Curves_are_straight_between_keys_and_flat_past_the_ends(float time, float value)
    {
        var curve = new cConfigCurve(new Vector2(0, 1), new Vector2(10, 3), new Vector2(20, 5), new Vector2(30, 4));

        Assert.Equal(value, curve.Evaluate(time), 1e-4f);
    }

    [Fact]
    public void The_packaged_configuration_loads_with_a_row_for_every_stackable()
    {
        var config = cGameplayConfigurationLoader.Load(CatContent.Files);
        config.Init();

        Assert.All(cStackableTypes.AllStackables(), t => Assert.True(config.TryGetRow(t, out _), t.ToString()));
        for (var d = 0; d <= 2; d++)
        {
            // Counts the shapes of one difficulty; five is the same minimum that the loader's
            // validation demands of each class.
            var count = cStackableTypes.Shapes().Count(s => config.GetStackableDifficulty(s) == d);
            Assert.True(count >= 5, "difficulty " + d + " holds " + count);
        }

        // Range takes a start and a count, so this covers the enum values 2 to 18, the seventeen
        // ordinary cats SHAPE_01 to SHAPE_17.
        Assert.All(Enumerable.Range(2, 17), v => Assert.InRange(config.GetStackableDifficulty((eStackableType)v), 0, 1));
        Assert.NotEmpty(config.m_Challenges);
        Assert.True(config.GetLevelXP(2) > 0);
    }

    /// <summary>
    /// Each row holds the file, the text to find, its replacement and part of the expected message.
    /// Only the first match is replaced, so the shape named in a message depends on the row order
    /// in the packaged JSON: the first difficulty 0 belongs to SHAPE_01. Changing packaged values
    /// or spacing can therefore require changes here. The first two rows make the same edit and
    /// expect different messages, which shows that the loader gathers problems instead of stopping
    /// at the first.
    /// </summary>
    public static TheoryData<string, string, string, string> BadConfigurations => new()
    {
        { "stackables.json", "\"m_StackableType\": \"SHAPE_08\"", "\"m_StackableType\": \"SHAPE_09\"", "config/stackables.json: SHAPE_09: the shape has more than one settings row" },
        { "stackables.json", "\"m_StackableType\": \"SHAPE_08\"", "\"m_StackableType\": \"SHAPE_09\"", "config/stackables.json: SHAPE_08: no settings row" },
        { "stackables.json", "\"m_fMass\": 4.0", "\"m_fMass\": 0", "config/stackables.json: CHECKPOINT: m_fMass must be above 0, got 0" },
        { "stackables.json", "\"m_nDifficulty\": 0", "\"m_nDifficulty\": 7", "config/stackables.json: SHAPE_01: m_nDifficulty must be -1, 0, 1 or 2, got 7" },
        { "stackables.json", "\"m_OverrideStackableType\": \"NONE\"", "\"m_OverrideStackableType\": \"NOPE\"", "m_OverrideStackableType: expected one of NONE, CHECKPOINT" },
        { "gameplay.json", "\"m_fMaterialFriction\": 1", "\"m_fMaterialFriction\": \"one\"", "config/gameplay.json: m_fMaterialFriction: expected a number, got \"one\"" },
        { "gameplay.json", "\"m_fFtueInputDelay\"", "\"m_fFtueInputDelayy\"", "config/gameplay.json: unknown field \"m_fFtueInputDelayy\"" },
        { "gameplay.json", "[10, 20, 35, 50, 75, 100]", "[10, 20, 20, 50, 75, 100]", "m_nChallengeTierHighscoreThresholds[2]: thresholds must increase" },
        { "gameplay.json", "[[10, 3.2], [20, 3.0]", "[[10, 3.2], [5, 3.0]", "m_CheckpointInfo[1]: heights must be above 0 and increase" },
        { "gameplay.json", "[[0, 0.05], [3, 0.15]", "[[0, 0.05], [0, 0.15]", "m_RareSkinUnlockCurve: curve keys must have increasing times (key 1)" },
        { "gameplay.json", "\"m_nFTUEChallenges\": [0, 1, 2]", "\"m_nFTUEChallenges\": [0, 40]", "m_nFTUEChallenges names row 40 but the challenge table has 14 rows" },
        { "gameplay.json", "\"m_StoreAdWatchCountCurve\": [[0, 1], [5, 3], [10, 5]],", "", "m_StoreAdWatchCountCurve is required but no file gives it" },
        { "gameplay.json", "\"m_Gravity\": [0, -9.81]", "\"m_Gravity\": [0, -9.81, 1]", "config/gameplay.json: m_Gravity: expected 2 numbers in a list" },
        { "challenges.json", "\"m_ChallengeType\": \"HEIGHT\"", "\"m_ChallengeType\": \"HIGHT\"", "config/challenges.json: m_Challenges[0]: unknown challenge type \"HIGHT\"" },
        { "gameplay.json", "\"m_nFTUERotatesRequired\": 4", "\"m_nFTUERotatesRequired\": 4, \"m_Challenges\": []", "field \"m_Challenges\" is given in more than one file" },
        { "gameplay.json", "\"m_nFTUERotatesRequired\": 4", "\"m_nFTUERotatesRequired\": 4, \"m_StackableSettingDictionary\": {}", "field \"m_StackableSettingDictionary\" is built at load and cannot be authored" },
    };

    [Theory]
    [MemberData(nameof(BadConfigurations))]
    public void A_bad_configuration_names_the_file_the_field_or_shape_and_the_rule(string file, string find, string replace, string expected)
    {
        // All three files are passed even though one is edited, because some rules span files,
        // such as a field given twice or a challenge index beyond the table.
        var files = new[] { "challenges.json", "gameplay.json", "stackables.json" }
            .Select(f => ("config/" + f, CatContent.Read("config/" + f)))
            .ToList();
        var index = files.FindIndex(f => f.Item1 == "config/" + file);
        // The list holds value tuples, whose items cannot be changed through the indexer, so the
        // whole entry is replaced.
        files[index] = (files[index].Item1, ReplaceFirst(files[index].Item2, find, replace));

        var ex = Assert.Throws<cContentException>(() => cGameplayConfigurationLoader.FromFiles(files));

        // One edit can raise several problems, so the expected text only has to appear in one of
        // them.
        Assert.Contains(ex.Problems, p => p.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void A_difficulty_class_with_fewer_shapes_than_the_cooldown_needs_is_refused()
    {
        // CHECKPOINT gets -1, the other types with values up to 5 get 2, and the rest alternate
        // between 0 and 1 by parity. That puts four shapes in class 2, one short of the minimum,
        // and SHAPE_01 among them, so a single table breaks both rules checked below.
        var config = new cGameplayConfiguration
        {
            m_StackableSettings = [.. cStackableTypes.AllStackables().Select(t => Row(t, mass: 1f, difficulty: t == eStackableType.CHECKPOINT ? -1 : (int)t <= 5 ? 2 : (int)t % 2))],
        };
        var problems = new List<string>();

        // Validate adds to the list it is given, so both problems can be read without catching an
        // exception.
        cGameplayConfigurationLoader.Validate(config, problems);

        Assert.Contains(problems, p => p.Contains("difficulty 2 holds 4 shapes; every class needs at least 5", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("SHAPE_01: the ordinary cats SHAPE_01 to SHAPE_17 must be of difficulty 0 or 1, got 2", StringComparison.Ordinal));
    }

    /// <summary>
    /// Swaps the first ordinal match only. The assert makes a changed packaged file fail as missing
    /// fixture text, not as a loader that accepted bad input.
    /// </summary>
    private static string ReplaceFirst(string text, string find, string with)
    {
        var i = text.IndexOf(find, StringComparison.Ordinal);
        Assert.True(i >= 0, "fixture text not found: " + find);
        return text[..i] + with + text[(i + find.Length)..];
    }

    /// <summary>
    /// With the default override of NONE a row serves its own values. Gravity is fixed at 1.
    /// </summary>
    internal static cGameplayConfiguration.sStackableSetting Row(eStackableType t, float mass, eStackableType over = eStackableType.NONE, int difficulty = 0) => new()
    {
        m_StackableType = t,
        m_OverrideStackableType = over,
        m_nDifficulty = difficulty,
        m_fMass = mass,
        m_fGravity = 1f,
    };
}
