/*
 * Merges the configuration's JSON files into one cGameplayConfiguration and refuses it unless
 * every check passes. Load lists the files and FromFiles fills a single record from them in turn,
 * sharing a set of the field names given so far. Missing required fields are then reported, and
 * Validate checks the values only if nothing has gone wrong by then. The problems found are thrown
 * together in one cContentException. Validate also runs on the live record after a remote
 * override, so it only reads the record and adds to the list.
 */
using Meowtain.Engine.Storage;
using Meowtain.Game.gameplay.cats;

namespace Meowtain.Game.gameplay.config;

/// <summary>
/// Reads the configuration record from the JSON files of content/config/ (each file an object whose
/// members are fields of <see cref="cGameplayConfiguration"/>; fields not given keep their defaults)
/// and checks the authored values. Problems name the file, the shape or field, and the rule broken.
/// </summary>
public static class cGameplayConfigurationLoader
{
    public const string Folder = "config";

    /// <summary>Fields with no useful default: the content must give them.</summary>
    public static readonly string[] RequiredFields =
    [
        nameof(cGameplayConfiguration.m_StackableSettings),
        nameof(cGameplayConfiguration.m_PlayerLevelXPCurve),
        nameof(cGameplayConfiguration.m_CheckpointInfo),
        nameof(cGameplayConfiguration.m_Difficulty2WeightingOverTurns),
        nameof(cGameplayConfiguration.m_Difficulty0WeightingOverTurns),
        nameof(cGameplayConfiguration.m_nChallengeTierHighscoreThresholds),
        nameof(cGameplayConfiguration.m_RareSkinUnlockCurve),
        nameof(cGameplayConfiguration.m_StoreAdWatchCountCurve),
    ];

    /// <summary>Shapes every cooldown-limited difficulty class must hold (more than the four cooldown slots).</summary>
    public const int MinShapesPerDifficulty = 5;

    /// <summary>The ordinary cats the challenges count (SHAPE_01 to SHAPE_17) must be of class 0 or 1.</summary>
    public const eStackableType LastOrdinaryCat = eStackableType.SHAPE_17;

    /// <summary>
    /// Ordinal order makes the files come in the same sequence on every machine, so a field given
    /// twice is blamed on the same file. A missing folder counts as no files and ends in problems
    /// about required fields. Each text is read only when FromFiles reaches it, so an IOException
    /// can come from there.
    /// </summary>
    public static cGameplayConfiguration Load(ContentFiles content)
    {
        var folder = content.Resolve(Folder);
        var files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.json").OrderBy(f => f, StringComparer.Ordinal).ToArray() : [];
        return FromFiles(files.Select(f => (Folder + "/" + Path.GetFileName(f), File.ReadAllText(f))));
    }

    /// <summary>Builds the record from (file name, JSON text) pairs, not yet <see cref="cGameplayConfiguration.Init"/>ed.</summary>
    public static cGameplayConfiguration FromFiles(IEnumerable<(string File, string Json)> files)
    {
        var config = new cGameplayConfiguration();
        var problems = new List<string>();
        var given = new HashSet<string>(StringComparer.Ordinal);
        var fileOf = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (file, json) in files)
        {
            using var doc = cContentReader.Parse(json, file, problems);
            if (doc is null)
            {
                // The other files are still read, but required fields that only this file holds
                // will be reported as missing too.
                continue;
            }

            // Populate only adds to the set, so the names new since this copy are the ones this
            // file gave first. If a.json gives m_Gravity and b.json gives it again with
            // m_CheckpointInfo, m_Gravity stays with a.json and only m_CheckpointInfo goes to
            // b.json.
            var before = new HashSet<string>(given);
            cContentReader.Populate(config, doc.RootElement, file, problems, given);
            foreach (var f in given.Except(before))
            {
                fileOf[f] = file;
            }
        }

        foreach (var f in RequiredFields)
        {
            // A field whose value could not be read is in the set as well, so it is not reported a
            // second time as missing.
            if (!given.Contains(f))
            {
                problems.Add(Folder + ": " + f + " is required but no file gives it");
            }
        }

        // After a failed read the record still holds defaults or shortened lists, and checking
        // those would add misleading problems.
        if (problems.Count == 0)
        {
            // A field left at its default has no file, so its problems name the folder.
            Validate(config, problems, f => fileOf.TryGetValue(f, out var file) ? file : Folder);
        }

        if (problems.Count > 0)
        {
            throw new cContentException(problems);
        }

        return config;
    }

    /// <summary>Checks the authored rules; <paramref name="fileOf"/> names the file a field came from.</summary>
    public static void Validate(cGameplayConfiguration c, List<string> problems, Func<string, string>? fileOf = null)
    {
        fileOf ??= _ => Folder;
        var rowsFile = fileOf(nameof(c.m_StackableSettings));
        var seen = new HashSet<eStackableType>();
        var perClass = new int[3];
        foreach (var row in c.m_StackableSettings)
        {
            var t = row.m_StackableType;
            var where = rowsFile + ": " + t;
            if (t == eStackableType.NONE || t == eStackableType.COUNT)
            {
                problems.Add(rowsFile + ": a settings row names " + t + "; rows are for CHECKPOINT and SHAPE_01 to SHAPE_41");
                continue;
            }

            // The repeated row still goes through the checks below. Init would keep only the first
            // row of a shape.
            if (!seen.Add(t))
            {
                problems.Add(where + ": the shape has more than one settings row");
            }

            // This test comes first so that the difficulty is within 0 to 2 when it indexes
            // perClass below.
            if (row.m_nDifficulty is < -1 or > 2)
            {
                problems.Add(where + ": m_nDifficulty must be -1, 0, 1 or 2, got " + row.m_nDifficulty);
            }
            else if (row.m_nDifficulty >= 0 && cStackableTypes.IsCat(t) && row.m_OverrideStackableType == eStackableType.NONE)
            {
                // Only cats without an override count towards their class: six rows of difficulty
                // 2, two of them overriding, count as 4 and fall short of the minimum.
                perClass[row.m_nDifficulty]++;
            }

            // The range test relies on the numeric order of the enum members. A difficulty of 5 on
            // such a cat is reported here as well as above.
            if (t >= eStackableType.SHAPE_01 && t <= LastOrdinaryCat && row.m_nDifficulty is not (0 or 1))
            {
                problems.Add(where + ": the ordinary cats SHAPE_01 to " + LastOrdinaryCat + " must be of difficulty 0 or 1, got " + row.m_nDifficulty);
            }

            if (t == eStackableType.CHECKPOINT && row.m_nDifficulty != -1)
            {
                problems.Add(where + ": the checkpoint bar is never drawn at random; m_nDifficulty must be -1");
            }

            // Written as a negation so that NaN is refused too. A row that leaves out m_fMass has
            // 0 and fails here.
            if (!(row.m_fMass > 0f))
            {
                problems.Add(where + ": m_fMass must be above 0, got " + cContentReader.Text(row.m_fMass));
            }

            if (row.m_fLinearDrag < 0f || row.m_fAngularDrag < 0f)
            {
                problems.Add(where + ": drags must not be negative");
            }

            if (row.m_nXP < 0)
            {
                problems.Add(where + ": m_nXP must not be negative");
            }

            if (row.m_OverrideStackableType == t)
            {
                problems.Add(where + ": a row cannot override to its own shape");
            }
            else if (row.m_OverrideStackableType != eStackableType.NONE && !c.m_StackableSettings.Any(r => r.m_StackableType == row.m_OverrideStackableType))
            {
                // Init would log this and let the shape use its own row.
                problems.Add(where + ": m_OverrideStackableType " + row.m_OverrideStackableType + " has no settings row");
            }
        }

        foreach (var t in cStackableTypes.AllStackables())
        {
            if (!seen.Contains(t))
            {
                problems.Add(rowsFile + ": " + t + ": no settings row (every stackable, the checkpoint bar included, needs one)");
            }
        }

        for (var d = 0; d < perClass.Length; d++)
        {
            if (perClass[d] < MinShapesPerDifficulty)
            {
                problems.Add(rowsFile + ": difficulty " + d + " holds " + perClass[d] + " shapes; every class needs at least " + MinShapesPerDifficulty + " (more than the cooldown holds)");
            }
        }

        // Each curve travels with its field name so that the problem can name its file. An
        // authored [] counts as given, so only this check catches it.
        foreach (var (name, curve) in new[]
        {
            (nameof(c.m_PlayerLevelXPCurve), c.m_PlayerLevelXPCurve),
            (nameof(c.m_Difficulty2WeightingOverTurns), c.m_Difficulty2WeightingOverTurns),
            (nameof(c.m_Difficulty0WeightingOverTurns), c.m_Difficulty0WeightingOverTurns),
            (nameof(c.m_RareSkinUnlockCurve), c.m_RareSkinUnlockCurve),
            (nameof(c.m_StoreAdWatchCountCurve), c.m_StoreAdWatchCountCurve),
        })
        {
            if (curve.Keys.Count == 0)
            {
                problems.Add(fileOf(name) + ": " + name + ": a curve needs at least one key");
            }
        }

        var cpFile = fileOf(nameof(c.m_CheckpointInfo));
        if (c.m_CheckpointInfo.Length == 0)
        {
            problems.Add(cpFile + ": m_CheckpointInfo needs at least one checkpoint");
        }

        for (var i = 0; i < c.m_CheckpointInfo.Length; i++)
        {
            var cp = c.m_CheckpointInfo[i];
            // Each height is compared with the one authored just before it, even a bad one: for
            // 10, 5, 7 only index 1 is reported.
            if (cp.X <= 0f || (i > 0 && cp.X <= c.m_CheckpointInfo[i - 1].X))
            {
                problems.Add(cpFile + ": m_CheckpointInfo[" + i + "]: heights must be above 0 and increase, got " + cContentReader.Text(cp.X));
            }

            if (cp.Y <= 0f)
            {
                problems.Add(cpFile + ": m_CheckpointInfo[" + i + "]: the bar width must be above 0, got " + cContentReader.Text(cp.Y));
            }
        }

        var tierFile = fileOf(nameof(c.m_nChallengeTierHighscoreThresholds));
        var tiers = c.m_nChallengeTierHighscoreThresholds;
        if (tiers.Length == 0)
        {
            problems.Add(tierFile + ": m_nChallengeTierHighscoreThresholds needs at least one threshold");
        }

        for (var i = 1; i < tiers.Length; i++)
        {
            // Equal thresholds would leave a tier that no score reaches: with [10, 10, 20], a
            // score of 9 gives tier 0 and 10 gives tier 2.
            if (tiers[i] <= tiers[i - 1])
            {
                problems.Add(tierFile + ": m_nChallengeTierHighscoreThresholds[" + i + "]: thresholds must increase");
            }
        }

        var chFile = fileOf(nameof(c.m_Challenges));
        for (var i = 0; i < c.m_Challenges.Length; i++)
        {
            var row = c.m_Challenges[i];
            // NONE is in the name table and is also a row's default, so it needs its own test; a
            // row without a type is caught by it.
            if (!cChallengeRow.ChallengeTypeNames.Contains(row.m_ChallengeType) || row.m_ChallengeType == "NONE")
            {
                problems.Add(chFile + ": m_Challenges[" + i + "]: unknown challenge type \"" + row.m_ChallengeType + "\"");
            }

            // Extra tiers are allowed. With three thresholds and two quantities, tier 2 would have
            // none, and GetQuantity would answer (999, 999).
            if (row.m_TierQuantities.Length < Math.Max(1, tiers.Length))
            {
                problems.Add(chFile + ": m_Challenges[" + i + "] (" + row.m_ChallengeType + "): gives quantities for " + row.m_TierQuantities.Length + " tiers; " + tiers.Length + " tiers are configured");
            }
        }

        foreach (var f in c.m_nFTUEChallenges)
        {
            // Rows are named by zero-based index: a table of 4 rows allows 0 to 3, and an empty
            // table allows none.
            if (f < 0 || f >= c.m_Challenges.Length)
            {
                problems.Add(fileOf(nameof(c.m_nFTUEChallenges)) + ": m_nFTUEChallenges names row " + f + " but the challenge table has " + c.m_Challenges.Length + " rows");
            }
        }

        if (!cStackableTypes.IsCat(c.m_FTUEInitialType))
        {
            problems.Add(fileOf(nameof(c.m_FTUEInitialType)) + ": m_FTUEInitialType must be a cat shape");
        }

        if (c.m_InitialCollisionVelocityDampening is < 0f or > 1f)
        {
            problems.Add(fileOf(nameof(c.m_InitialCollisionVelocityDampening)) + ": m_InitialCollisionVelocityDampening must lie in 0..1");
        }

        // Equal speeds pass. The default of a speed not given counts as well: authoring only a
        // minimum of 6 fails against the default maximum of 5.
        if (c.m_fResultsLineMinSpeed > c.m_fResultsLineMaxSpeed)
        {
            problems.Add(fileOf(nameof(c.m_fResultsLineMinSpeed)) + ": m_fResultsLineMinSpeed must not exceed m_fResultsLineMaxSpeed");
        }
    }
}
