using System.Globalization;
using System.Numerics;
using MergeRoll.Engine.Animation;
using MergeRoll.Engine.Assets;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Physics;
using MergeRoll.Engine.Tweening;
using MergeRoll.Game.Core;
using MergeRoll.Game.Gameplay.Effects;

namespace MergeRoll.Game.Gameplay;

/// <summary>The counter at the end of the finish zone: counts the arriving copies into a growing coin
/// figure and, with the last expected one, plays the finale that wins the level.</summary>
public class CountBall : Component
{
    public const string CoinRewardName = "CoinReward";
    public const float CarrierTravel = -80f;

    private Animator? _anim;
    private GameObject? _vfx;
    private CoinReward? _coinReward;

    public GameObject? Vfx => _vfx;
    public Animator? Anim => _anim;

    protected override void Start() => _anim = GetComponentInParent<Animator>();

    private int _prewarmedFor;

    // Every counted copy starts a merge effect that outlives the next few counts: have one ready per copy as
    // soon as the burst says how many there are, not built while they drop in. The coin figure is built then
    // too, hidden until the first copy arrives, the finish floors are given room for every copy's contact and the
    // physics room for the whole crowd.
    protected override void Update()
    {
        var gm = GameManager.Instance;
        if (gm == null) return;
        ShowCount(gm);
        if (gm.TotalBall <= _prewarmedFor) return;
        _prewarmedFor = gm.TotalBall;
        ParticleManager.Instance?.Prewarm(EffectNames.Merge, Math.Min(gm.TotalBall, MaxPrewarmed));
        // Each count clicks; at the finish's pace the clicks overlap.
        AudioManager.Instance?.EffectChannel?.ReserveOneShots(Math.Min(gm.TotalBall, MaxPrewarmed));
        if (_vfx == null) BuildCoinFigure(gm)?.SetActive(false);
        // Every copy may lie on one floor, and in the counter, at once.
        if (gm.levelController is { } lc)
            foreach (var floor in lc.finishFloors) floor.ReserveContacts(gm.TotalBall);
        GetComponent<Collider>()?.ReserveContacts(gm.TotalBall);
        EngineHost.Current.Physics.ReserveCrowd(gm.TotalBall);
        _crowdReserved = true;
    }

    private bool _crowdReserved;

    // The crowd's room is kept until the count is over, or the stage goes with the finish unfinished.
    private void ReleaseCrowd()
    {
        if (!_crowdReserved) return;
        _crowdReserved = false;
        EngineHost.CurrentOrNull?.Physics.ReleaseCrowd();
    }

    protected override void OnDestroy() => ReleaseCrowd();

    private int _shownCount = -1;

    // The figure's text follows the count once a frame, after the frame's physics steps: a big burst counts several
    // copies a frame, and each text is a new string.
    private void ShowCount(GameManager gm)
    {
        if (_coinReward?.coinReward is not { } label || gm.CountBall == _shownCount) return;
        _shownCount = gm.CountBall;
        label.Text = CoinText(CoinAmount(gm.Multiplier, gm.CountBall));
    }

    private GameObject? BuildCoinFigure(GameManager gm)
    {
        var template = Resources.Load<Template>(Const.PARTICLE_PATH + CoinRewardName);
        if (template == null) return null;
        _vfx = Instantiate(template, gm.levelController?.Transform);
        _coinReward = _vfx.GetComponent<CoinReward>();
        return _vfx;
    }

    private const int MaxPrewarmed = 64;

    /// <summary>The coin figure shown for a count: multiplier × balls × 5.</summary>
    public static int CoinAmount(int multiplier, int count) => multiplier * count * 5;

    public static string CoinText(int amount) => MergeRoll.Game.UI.CoinAmount.Gain(amount.ToString(CultureInfo.InvariantCulture));

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag(Tags.Object)) return;
        var gm = GameManager.Instance;
        if (gm == null) return;
        var ball = other.GetComponentInParent<Rigidbody>()?.Transform ?? other.Transform;
        ball.SetParent(Transform.Parent, true);
        ball.GameObject.Tag = Tags.Player;
        other.GameObject.Tag = Tags.Player;
        Count(gm, ball.Position);
    }

    /// <summary>Game seconds after the burst by which every copy is in the counter: bursts of 150 copies, twice
    /// what a player is likely to buy, are all in within 15. A copy still out then (pinned somewhere, or on a
    /// heap too big for the cart) is counted where it is, so the finish ends whatever the physics does.</summary>
    public const float ReachSeconds = 30f;
    /// <summary>A copy this far below the counter has left the finish zone and will never reach it.</summary>
    public const float FallBelowCounter = 6f;

    private float _sinceBurst;
    private int _fellOut, _late;
    private bool _shortfallLogged;

    /// <summary>Copies counted without reaching the counter (fallen out of the zone, or still out when
    /// <see cref="ReachSeconds"/> had passed).</summary>
    public int LastResortCount => _fellOut + _late;

    protected override void FixedUpdate()
    {
        var gm = GameManager.Instance;
        var lc = gm?.levelController;
        if (gm == null || lc == null || lc.countBall != this || lc.duplicateBall.Length == 0 || gm.CountBall >= gm.TotalBall) return;
        _sinceBurst += Time.FixedDeltaTime;
        bool late = _sinceBurst >= ReachSeconds;
        float below = Transform.Position.Y - FallBelowCounter;
        foreach (var copy in lc.duplicateBall)
        {
            if (gm.CountBall >= gm.TotalBall) return;
            if (copy == null || copy.IsDestroyed || !copy.GameObject.CompareTag(Tags.Object)) continue;
            bool fell = copy.Transform.Position.Y < below;
            if (!fell && !late) continue;
            if (fell) _fellOut++; else _late++;
            // Out of play: it is counted here, and a later touch must not count it again.
            copy.GameObject.Tag = Tags.Player;
            copy.Transform.SetParent(Transform.Parent, true);
            copy.GameObject.SetActive(false);
            Count(gm, Transform.Position);
        }
        // Copies the burst promised but that are gone.
        while (late && gm.CountBall < gm.TotalBall)
        {
            _late++;
            Count(gm, Transform.Position);
        }
    }

    private void Count(GameManager gm, Vector3 ballPosition)
    {
        var audio = AudioManager.Instance;
        gm.CountBall += 1;
        if (gm.camMove != null) gm.camMove.isStopFollow = true;

        audio?.PlaySFX(SFX.BALL_COLLIDE);
        if (audio != null) audio.pitch += 0.2f;
        MergeBall.Vibrate(25);

        if (_vfx == null || !_vfx.ActiveSelf)
        {
            var figure = _vfx ?? BuildCoinFigure(gm);
            if (figure != null)
            {
                figure.Transform.Position = ballPosition + Vector3.UnitZ * 2f;
                figure.SetActive(true);
                Chronos.WaitOnSecond(() =>
                {
                    var g = GameManager.Instance;
                    if (g != null && g.CountBall < g.TotalBall && _coinReward?.anim != null) _coinReward.anim.Speed = 0f;
                }, gm.speedIncreaseEnding * 0.75f);
            }
        }
        StartMergeEffect(gm.speedIncreaseEnding / 3f);

        if (gm.CountBall < gm.TotalBall) return;
        if (LastResortCount > 0 && !_shortfallLogged)
        {
            _shortfallLogged = true;
            MDL.LogWarning($"{LastResortCount} of {gm.TotalBall} finish copies did not reach the counter ({_fellOut} fell out of the finish zone, " +
                $"{_late} were still out {ReachSeconds:0} s after the burst); they were counted where they were.");
        }
        Finale(gm, audio);
    }

    /// <summary>A merge effect over the counter for a counted copy, unless every one the burst made ready is still
    /// playing: they all play at the same spot, so a further one would not show, and building one costs about
    /// 19 KB in the middle of the count (big bursts count several copies a frame). The pool itself says so: a
    /// run hands its effect back up to a frame after its lifetime, which a reckoning of end times missed.</summary>
    private void StartMergeEffect(float lifetime) =>
        ParticleManager.Instance?.StartPooledParticle(EffectNames.Merge, Transform.Position, lifetime, 3f);

    private void Finale(GameManager gm, AudioManager? audio)
    {
        ReleaseCrowd();
        if (_coinReward?.anim != null && _coinReward.anim.Speed == 0f) _coinReward.anim.Speed = 1f;
        if (audio != null) audio.pitch = 1f;
        audio?.PlaySFX(SFX.CAR);
        audio?.PlayRoll(false);
        Time.TimeScale = 1f;
        MergeBall.Vibrate(100);
        audio?.PlaySFX(SFX.FINISH);
        audio?.PlaySFX(SFX.FINISH_CHEER);

        var particles = ParticleManager.Instance;
        var pos = Transform.Position;
        particles?.StartParticle(EffectNames.FinishVfx, pos, 2f, 1f);
        var root = gm.levelController?.Transform;
        if (particles != null && root != null)
        {
            particles.StartParticle(EffectNames.Confetti, pos + Vector3.UnitX * 4f, 0f, root);
            particles.StartParticle(EffectNames.Confetti, pos - Vector3.UnitX * 4f, 0f, root);
        }
        if (_anim != null) _anim.Enabled = true;

        var carrier = Transform.Parent;
        if (carrier == null) { gm.FinishGame(true, 0f); return; }
        carrier.TweenLocalMoveZ(CarrierTravel, 2f).SetEase(Ease.Linear).SetDelay(3f)
            .OnPlay(() => { if (_anim != null) _anim.Enabled = false; })
            .OnComplete(() => GameManager.Instance?.FinishGame(true, 0f));
    }
}
