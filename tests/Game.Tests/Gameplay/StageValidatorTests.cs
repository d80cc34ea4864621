/*
 * Checks that a sound stage passes validation and that a broken one gets a message naming the
 * piece at fault. StageDefinition.Parse turns text into a definition, or gives null and an error;
 * StageValidator.Validate then lists the problems of a parsed definition. Check runs both on a
 * text, while ExpectError parses a fresh copy of the Sound fixture, breaks it and searches the
 * messages. One test goes through StageLoader and the resources instead, to see how an unsound
 * file is logged.
 */
using MergeRoll.Game.Gameplay.Stages;
using MergeRoll.Game.Tests.Flow;

namespace MergeRoll.Game.Tests.Gameplay;

public class StageValidatorTests
{
    /// <summary>
    /// The pieces depend on each other: the track is flat at height 4 up to z = 40, then falls to 0
    /// at the finish. The pool covers z 25 to 29, the pad at 20 lies before it, and both revive
    /// points are clear of it. The tests below edit these pieces by index and quote their numbers,
    /// so a change here has to be carried into them.
    /// </summary>
    private const string Sound = """
    {
      "track": [ { "z0": -10, "z1": 40, "y0": 4, "y1": 4 }, { "z0": 40, "z1": 60, "y0": 4, "y1": 0 } ],
      "player": { "x": 0, "z": 0, "index": 0 },
      "balls": [ { "x": 1, "z": 10, "index": 0 } ],
      "jumps": [ { "x": 0, "z": 20, "width": 3, "depth": 2 } ],
      "water": [ { "x": 0, "z": 27, "width": 8, "depth": 4 } ],
      "revivePoints": [ { "z": 0 }, { "z": 35 } ],
      "finish": { "z": 60 }
    }
    """;

    private static List<string> Check(string json)
    {
        var def = StageDefinition.Parse(json, out var error);
        // The parse error becomes the failure text, so malformed JSON is not confused with
        // validation messages.
        Assert.True(def != null, error);
        return StageValidator.Validate(def!);
    }

    /// <summary>Edits one piece of the sound fixture and expects a message that names the problem.</summary>
    private static void ExpectError(Action<StageDefinition> edit, string fragment)
    {
        // Parsed anew on each call, so an edit cannot leak into another check.
        var def = StageDefinition.Parse(Sound, out _)!;
        edit(def);
        var errors = StageValidator.Validate(def);
        // One matching message is enough; an edit may cause others as well.
        Assert.Contains(errors, e => e.Contains(fragment, StringComparison.Ordinal));
    }

    /// <summary>
    /// The baseline for ExpectError: since the unedited fixture gives no messages, a match there
    /// must come from the edit.
    /// </summary>
    [Fact]
    public void SoundStageHasNoErrors() => Assert.Empty(Check(Sound));

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void ShippedStagesAreSound(int n)
    {
        // Read from the test's output folder, so a stage has to be copied there as well as listed
        // in the data above.
        var file = Path.Combine(AppContext.BaseDirectory, "Content", "Prefabs", "Stages", $"Stage{n}.json");
        var errors = Check(File.ReadAllText(file));
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    [Fact]
    public void MissingRequiredPiecesAreEachReported()
    {
        // Three messages from one call show that validation goes on after the first problem, and
        // that an empty track counts as missing.
        var errors = Check("""{ "track": [] }""");
        Assert.Contains(errors, e => e.StartsWith("track:"));
        Assert.Contains(errors, e => e.StartsWith("player:"));
        Assert.Contains(errors, e => e.StartsWith("finish:"));
    }

    /// <summary>
    /// track[0] still ends at 40, so a start at 42 leaves a hole of 2; the message is filed under
    /// the later piece.
    /// </summary>
    [Fact]
    public void GapInTheTrackNamesBothPieces() =>
        ExpectError(d => d.Track[1].Z0 = 42, "track[1]: the track is not continuous: track[0] ends at (z=40, y=4)");

    /// <summary>
    /// The pieces still meet at z = 40, but at heights 4 and 3.
    /// </summary>
    [Fact]
    public void StepInHeightIsAGap() => ExpectError(d => d.Track[1].Y0 = 3, "not continuous");

    [Fact]
    public void TrackMustEndAtTheFinishLine() => ExpectError(d => d.Finish!.Z = 50, "the track must end at the finish line");

    [Fact]
    public void FinishFarFromHeightZeroIsRejected()
    {
        // Only the far end of the slope is raised, from 0 to 9, so the pieces still join and the
        // track still ends at the finish.
        ExpectError(d => { d.Track[1].Y1 = 9; }, "height");
    }

    [Fact]
    public void BallOffTheTrackIsRejected()
    {
        ExpectError(d => d.Balls[0].Z = 70, "balls[0]: z=70 is off the track");
        // Starts from a fresh fixture, so z is back at 10 and only x is wrong.
        ExpectError(d => d.Balls[0].X = 3.8f, "balls[0]: x=3.8 sticks out");
    }

    [Fact]
    public void RevivePointOnWaterIsRejected() => ExpectError(d => d.RevivePoints[1].Z = 27, "revivePoints[1]: z=27 puts a revived ball on water[0]");

    [Fact]
    public void RevivePointPastTheFinishIsRejected() => ExpectError(d => d.RevivePoints[0].Z = 65, "revivePoints[0]: z=65 is not on the track");

    /// <summary>
    /// The pool is the same as in the sound fixture; it is the pad at z = 20 that makes it passable
    /// there.
    /// </summary>
    [Fact]
    public void FullWidthPoolWithoutLaunchPadBlocksTheFinish() =>
        ExpectError(d => d.Jumps.Clear(), "water[0]: blocks the whole track");

    [Fact]
    public void PoolWithALaneBesideItNeedsNoLaunchPad()
    {
        var def = StageDefinition.Parse(Sound, out _)!;
        def.Jumps.Clear();
        // A width of 4 centred on -2 covers x from -4 to 0, which leaves the right half free to
        // roll past.
        def.Water[0].Width = 4; def.Water[0].X = -2;
        Assert.Empty(StageValidator.Validate(def));
    }

    [Fact]
    public void HazardOnThePlayersStartIsRejected() =>
        ExpectError(d => d.Spikes.Add(new AreaSpot { X = 0, Z = 0, Width = 2, Depth = 1 }), "spikes[0]: covers the player's starting place");

    /// <summary>Values far past anything a stage uses (a slipped key, a few zeros too many) are refused, named;
    /// the largest value still allowed on each bound passes.</summary>
    [Theory]
    [InlineData("ball index", 999f, "balls[0]: index must be 0 to 25 (got 999)")]
    [InlineData("player index", 26f, "player: index must be 0 to 25 (got 26)")]
    [InlineData("track end", 1_000_000f, "track[1]: z 40..1000000 is outside z=-100..2000")]
    [InlineData("track start", -101f, "track[0]: z -101..40 is outside")]
    [InlineData("width", 1e9f, "track[0]: width 1000000000 is wider than 20")]
    [InlineData("height", 1e9f, "track[0]: heights y0=1000000000")]
    [InlineData("coin height", 1e9f, "coins[0]: height 1000000000 must be 0 to 10")]
    [InlineData("coin height", -1f, "coins[0]: height -1 must be 0 to 10")]
    public void OutlandishValuesAreRefused(string what, float value, string message)
    {
        // Each row is tested from both sides: the value is refused here, then the limit itself
        // must pass below.
        ExpectError(d => Set(d, what, value), message);
        var atLimit = StageDefinition.Parse(Sound, out _)!;
        // The two coin rows share a label, so the sign of the value picks the bound: -1 tries 0
        // and 1e9 tries MaxSpotHeight.
        Set(atLimit, what, what switch
        {
            "ball index" or "player index" => StageLayout.MaxBallIndex,
            "track end" => StageLayout.MaxTrackZ,
            "track start" => StageLayout.MinTrackZ,
            "width" => StageLayout.MaxTrackWidth,
            "height" => StageLayout.MaxTrackHeight,
            _ => value < 0 ? 0f : StageLayout.MaxSpotHeight,
        });
        Assert.Empty(StageValidator.Validate(atLimit));
    }

    /// <summary>
    /// Serves both halves of the test above. A label without a case edits nothing, so the refusal
    /// check would find no message and fail.
    /// </summary>
    private static void Set(StageDefinition d, string what, float value)
    {
        switch (what)
        {
            case "ball index": d.Balls[0].Index = (int)value; break;
            case "player index": d.Player!.Index = (int)value; break;
            // The finish moves with the track's end, so only the length is wrong.
            case "track end": d.Track[1].Z1 = value; d.Finish!.Z = value; break;
            case "track start": d.Track[0].Z0 = value; break;
            case "width": foreach (var p in d.Track) p.Width = value; break;
            // Raises both ends of the first piece and the start of the second, so they still join
            // and only the height is at fault.
            case "height": d.Track[0].Y0 = value; d.Track[0].Y1 = value; d.Track[1].Y0 = value; break;
            // The fixture has no coins, so one is added at z = 30, on the flat piece and just past
            // the pool.
            case "coin height": d.Coins.Add(new Spot { X = 0, Z = 30, Height = value }); break;
        }
    }

    /// <summary>
    /// The first text fails in parsing; the second parses and is turned down by validation for its
    /// index. Both have to reach the log with their reason.
    /// </summary>
    [Theory]
    [InlineData("""{ "track": [ } """, "the file is not a stage")]
    [InlineData("""{ "track": [ { "z0": 0, "z1": 10 } ], "player": { "index": 999 }, "finish": { "z": 10 } }""", "index must be 0 to 25")]
    public void A_stage_file_that_is_there_but_unsound_is_logged_as_such_not_as_missing(string json, string reason)
    {
        // A private content root keeps the shipped stages out of the test, and the finally block
        // removes it even when a check fails.
        var dir = Directory.CreateTempSubdirectory("mr-stages-").FullName;
        try
        {
            using var h = FlowGame.Bare();
            h.Host.Resources.ContentRoot = dir;
            StageLoader.Register(h.Host.Resources);
            Directory.CreateDirectory(Path.Combine(dir, "Prefabs", "Stages"));
            File.WriteAllText(Path.Combine(dir, "Prefabs", "Stages", "Stage3.json"), json);

            Assert.Null(h.Host.Resources.Load<MergeRoll.Engine.Core.Template>("Prefabs/Stages/Stage3"));
            // Single demands exactly one warning and also returns it for the checks below.
            var warning = Assert.Single(h.Lines(MergeRoll.Engine.Core.LogLevel.Warning));
            Assert.Contains("Stage3.json' is not valid", warning);
            Assert.Contains(reason, warning);
            Assert.DoesNotContain("not found", warning);
            // A stage that is not there at all is still quiet for a lookup that allows it.
            Assert.Null(h.Host.Resources.TryLoad<MergeRoll.Engine.Core.Template>("Prefabs/Stages/Stage4"));
            // The count is still one, so the lookup of the absent Stage4 added no warning.
            Assert.Single(h.Lines(MergeRoll.Engine.Core.LogLevel.Warning));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("""{ "track": [ }""")]
    [InlineData("""{ "trak": [] }""")]
    [InlineData("null")]
    public void MalformedTextGivesAMessage(string json)
    {
        // Covers broken syntax, an object with a misspelt member, and a bare null, which is valid
        // JSON but holds no stage.
        Assert.Null(StageDefinition.Parse(json, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }
}
