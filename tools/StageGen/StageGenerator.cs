using MergeRoll.Game.Gameplay.Stages;

/// <summary>Builds stages from a sequence of sections whose mix and density rise with the stage number.
/// Deterministic: stage N always comes out the same.</summary>
public static class StageGenerator
{
    public const int FirstGenerated = 6;
    public const int LastStage = 50;

    private static readonly float[] Lanes = { -2.5f, 0f, 2.5f };
    private const float Width = 8f;
    private const float Drop = 4f;
    private const float SlopeLength = 16f;

    private enum Section { Merge, Double, SpikeGate, WaterSide, JumpGap, Coins, SpikeWeave, Slope, Crowd }

    private static readonly string[] Names =
    {
        "Side steps", "Twin lanes", "Mind the gap", "Splash zone", "Spike alley", "Double up", "Leap of faith",
        "Marble run", "Crossroads", "The long roll", "Tight squeeze", "Island hop", "Chain reaction",
        "Down the falls", "Needle's eye", "Gold rush", "Zigzag", "High dive", "Crowded lanes", "Deep water",
        "Hot steps", "The gauntlet", "River crossing", "Stacked odds", "Canyon run", "Quick hands", "Lucky lanes",
        "Storm drain", "Snake path", "Treasure hunt", "The big merge", "Thin ice", "Spike garden", "Waterfall",
        "Sprint", "Labyrinth", "Sky jump", "Last stand", "Titan roll", "Number storm", "Grand tour",
        "Spike sea", "Ocean leap", "Master class", "Finale",
    };

    public static StageDefinition Generate(int n)
    {
        var rng = new Random(7919 * n + 17);
        float d = (n - FirstGenerated) / (float)(LastStage - FirstGenerated); // 0..1 difficulty
        var plan = Plan(n, d, rng);
        int drops = plan.Count(s => s == Section.Slope);
        var b = new Builder(drops * Drop, rng);
        b.Flat(12f); // run-up; the player starts at z = 0
        b.Revive();
        foreach (var s in plan) b.Add(s, d);
        b.Flat(14f);
        if (n % 5 == 0) b.Chest();
        b.Flat(10f);
        var def = b.Finish(2 + (n % 4), Names[(n - FirstGenerated) % Names.Length]);
        return def;
    }

    /// <summary>Number the player shows at the finish when every merge is taken and no spike is hit.</summary>
    public static int IdealNumber(StageDefinition def)
    {
        int idx = def.Player!.Index;
        foreach (var ball in def.Balls.OrderBy(x => x.Z))
            if (ball.Index == idx) idx++;
        return idx + 1;
    }

    private static List<Section> Plan(int n, float d, Random rng)
    {
        int count = 7 + (int)MathF.Round(d * 11f);
        var list = new List<Section>();
        for (int i = 0; i < count; i++)
        {
            Section s;
            double r = rng.NextDouble();
            if (i == 0) s = Section.Merge;
            else if (r < 0.30 - 0.1 * d) s = Section.Merge;
            else if (r < 0.42) s = Section.Double;
            else if (r < 0.52 + 0.05 * d) s = Section.SpikeGate;
            else if (r < 0.60 + 0.05 * d && n >= 8) s = Section.WaterSide;
            else if (r < 0.68 + 0.05 * d && n >= 7) s = Section.JumpGap;
            else if (r < 0.74 + 0.05 * d && n >= 12) s = Section.SpikeWeave;
            else if (r < 0.82 + 0.05 * d && n >= 10) s = Section.Crowd;
            else if (r < 0.90) s = Section.Coins;
            else s = Section.Merge;
            // Slopes break up long flats; never two in a row, never first.
            if (i > 1 && i % 3 == 0 && list[^1] != Section.Slope) list.Add(Section.Slope);
            list.Add(s);
        }
        return list;
    }

    private sealed class Builder
    {
        private readonly Random _rng;
        private readonly StageDefinition _def = new();
        private float _z = -12f, _y;
        private float _flatStart = -12f;
        private int _idx; // the number index an ideal run has here

        public Builder(float startHeight, Random rng)
        {
            _rng = rng;
            _y = startHeight;
            _def.Player = new BallSpot { X = 0, Z = 0, Index = 0 };
        }

        private float Lane(int i) => Lanes[i];
        private int RandomLane() => _rng.Next(Lanes.Length);

        public void Flat(float length) => _z += length;

        public void Revive() => _def.RevivePoints.Add(new Spot { Z = _z - 2f });

        private void CloseFlat()
        {
            if (_z > _flatStart + 1e-3f)
                _def.Track.Add(new TrackPiece { Z0 = _flatStart, Z1 = _z, Y0 = _y, Y1 = _y, Width = Width, Walls = true });
            _flatStart = _z;
        }

        private void Ball(float x, float z, int index) => _def.Balls.Add(new BallSpot { X = x, Z = z, Index = index });

        private int Decoy() => Math.Max(0, _idx + 1 + _rng.Next(3));

        public void Add(Section s, float d)
        {
            switch (s)
            {
                case Section.Slope:
                    CloseFlat();
                    _def.Track.Add(new TrackPiece { Z0 = _z, Z1 = _z + SlopeLength, Y0 = _y, Y1 = _y - Drop, Width = Width, Walls = true });
                    _z += SlopeLength; _y -= Drop; _flatStart = _z;
                    _z += 4f; // let the ball settle before the next section
                    Revive();
                    return;
                case Section.Merge:
                {
                    int lane = RandomLane();
                    Ball(Lane(lane), _z + 6f, _idx);
                    int decoys = d < 0.3f ? 1 : 2;
                    foreach (var other in OtherLanes(lane).Take(decoys)) Ball(Lane(other), _z + 6f, Decoy());
                    _idx++;
                    _z += 12f;
                    break;
                }
                case Section.Double:
                {
                    int lane = RandomLane();
                    Ball(Lane(lane), _z + 5f, _idx);
                    Ball(Lane(lane), _z + 11f, _idx + 1);
                    if (d > 0.2f) Ball(Lane(OtherLanes(lane)[0]), _z + 8f, Decoy());
                    _idx += 2;
                    _z += 16f;
                    break;
                }
                case Section.Crowd:
                {
                    // A row with a ball in every lane: only one merges.
                    int lane = RandomLane();
                    for (int i = 0; i < Lanes.Length; i++) Ball(Lane(i), _z + 6f, i == lane ? _idx : Decoy());
                    _idx++;
                    _z += 13f;
                    break;
                }
                case Section.SpikeGate:
                {
                    int gap = RandomLane();
                    AddSpikesExcept(gap, _z + 5f, 1.2f);
                    Ball(Lane(gap), _z + 11f, _idx);
                    _idx++;
                    _z += 16f;
                    break;
                }
                case Section.SpikeWeave:
                {
                    // Spikes alternate sides: the ball has to weave through the middle and out.
                    bool left = _rng.Next(2) == 0;
                    for (int k = 0; k < 3; k++)
                    {
                        float x = (left ^ (k % 2 == 1)) ? -2.7f : 2.7f;
                        _def.Spikes.Add(new AreaSpot { X = x, Z = _z + 4f + k * 6f, Width = 2.6f, Depth = 1.2f });
                    }
                    Ball(0f, _z + 22f, _idx);
                    _idx++;
                    _z += 26f;
                    break;
                }
                case Section.WaterSide:
                {
                    // Room to cross over after the balls of the previous section.
                    _z += 6f;
                    int gap = RandomLane();
                    // Pools on the lanes but the gap, merged when adjacent.
                    var wet = OtherLanes(gap).OrderBy(i => i).ToArray();
                    float depth = 5f + 3f * d;
                    if (wet[1] - wet[0] == 1)
                    {
                        // The pool stops 1 unit past the middle lane when it covers it, leaving a 3-unit lane.
                        float x0 = wet[0] == 0 ? -Width / 2f : -1f, x1 = wet[1] == 2 ? Width / 2f : 1f;
                        x0 = Math.Max(x0, -Width / 2f + 0.05f); x1 = Math.Min(x1, Width / 2f - 0.05f);
                        _def.Water.Add(new AreaSpot { X = (x0 + x1) / 2f, Z = _z + 4f + depth / 2f, Width = x1 - x0, Depth = depth });
                    }
                    else
                        foreach (var w in wet)
                            _def.Water.Add(new AreaSpot { X = w == 0 ? -2.65f : 2.65f, Z = _z + 4f + depth / 2f, Width = 2.6f, Depth = depth });
                    for (int c = 0; c < 3; c++) _def.Coins.Add(new Spot { X = Lane(gap), Z = _z + 4f + c * 2f });
                    _z += 6f + depth;
                    break;
                }
                case Section.JumpGap:
                {
                    // A pad in the middle, then water across the whole track, coins over the arc.
                    // A short run-up first, so a ball coming out of a side lane can line up with the pad.
                    _z += 4f;
                    _def.Jumps.Add(new AreaSpot { X = 0f, Z = _z + 4f, Width = 3f, Depth = 2f });
                    // A launch carries the slowest ball about 8 units: the pool starts right after the pad
                    // and ends well before the landing.
                    float depth = 2.5f + 1f * d;
                    float poolZ = _z + 5.8f + depth / 2f;
                    _def.Water.Add(new AreaSpot { X = 0f, Z = poolZ, Width = Width - 0.1f, Depth = depth });
                    _def.Coins.Add(new Spot { X = 0f, Z = poolZ - 2f, Height = 3f });
                    _def.Coins.Add(new Spot { X = 0f, Z = poolZ, Height = 4f });
                    _def.Coins.Add(new Spot { X = 0f, Z = poolZ + 2f, Height = 3f });
                    // A faster ball flies further: leave room to land before the next section.
                    float speed = Math.Min(13f, 5f + _idx / 2);
                    float landing = _z + 4f + 1.7f * speed;
                    _z = Math.Max(poolZ + depth / 2f + 8f, landing + 7f);
                    break;
                }
                case Section.Coins:
                {
                    int lane = RandomLane();
                    for (int c = 0; c < 4; c++) _def.Coins.Add(new Spot { X = Lane(lane), Z = _z + 3f + c * 2f });
                    _z += 12f;
                    break;
                }
            }
            // A revive spot before the next section, where the centre line is clear.
            if (CentreClear(_z - 2f)) Revive();
        }

        private int[] OtherLanes(int lane)
        {
            var others = Enumerable.Range(0, Lanes.Length).Where(i => i != lane).ToArray();
            if (_rng.Next(2) == 0) Array.Reverse(others);
            return others;
        }

        private void AddSpikesExcept(int gap, float z, float depth)
        {
            for (int i = 0; i < Lanes.Length; i++)
                if (i != gap) _def.Spikes.Add(new AreaSpot { X = Lane(i) + (i == 0 ? -0.2f : i == 2 ? 0.2f : 0f), Z = z, Width = 2.4f, Depth = depth });
        }

        private bool CentreClear(float z) =>
            !_def.Water.Concat(_def.Spikes).Any(a => z >= a.MinZ - 1f && z <= a.MaxZ + 1f && a.MinX <= 0.6f && a.MaxX >= -0.6f);

        public void Chest()
        {
            int lane = _rng.Next(2) == 0 ? 0 : 2;
            _def.Chests.Add(new Spot { X = Lane(lane), Z = _z - 4f });
        }

        public StageDefinition Finish(int holes, string name)
        {
            // Bring the track down to the finish height if it is still above it.
            while (_y > 0.01f)
            {
                CloseFlat();
                float drop = Math.Min(Drop, _y);
                _def.Track.Add(new TrackPiece { Z0 = _z, Z1 = _z + SlopeLength, Y0 = _y, Y1 = _y - drop, Width = Width, Walls = true });
                _z += SlopeLength; _y -= drop; _flatStart = _z;
                _z += 8f;
            }
            CloseFlat();
            _def.Finish = new FinishSpot { Z = _z, Holes = Math.Clamp(holes, 1, 5) };
            _def.Name = name;
            return _def;
        }
    }
}
