using System.Collections;
using System.Globalization;
using System.Numerics;
using MergeRoll.Engine.Animation;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Physics;
using MergeRoll.Engine.Rendering;
using MergeRoll.Engine.Tweening;
using MergeRoll.Game.Core;
using MergeRoll.Game.Gameplay.Effects;
using MergeRoll.Game.Gameplay.Stages;

namespace MergeRoll.Game.Gameplay;

/// <summary>A numbered ball: the ones standing on the track and the player's own. Equal numbers merge
/// into the next one; spikes knock the player's ball down a number; water ends the run.</summary>
public class MergeBall : Component
{
    public const int ColourCount = 26;
    /// <summary>Balls stop growing at this index.</summary>
    public const int MaxSizeIndex = 25;
    public const float ScaleTime = 0.2f;
    /// <summary>Seconds and strength of the number's punch on a merge.</summary>
    public const float PunchTime = 0.45f, PunchStrength = 0.5f;

    private PlayerMovement? _playerMove;
    private Animator? _anim;
    public MeshRenderer? render;
    public Template? tempBall;
    public Label3D? text;
    public int currText;
    public Rigidbody? rb;
    public bool isSpike;
    private int _baseCurrText;
    private bool _isSpawn;
    private const string ANIMATOR_PARAM_WALK_SPEED = "WalkSpeed";
    public bool stopAnimation;
    private Routine? _pitchIncreased;
    private Routine? _sinking;
    private float _punchAt = -1f;
    public GameObject? skins;

    /// <summary>Thrown out by a spike: the number is final and is not re-based on the upgrade level.</summary>
    public bool IsSpawn { get => _isSpawn; internal set => _isSpawn = value; }
    public int BaseCurrText => _baseCurrText;
    public Animator? Anim => _anim;

    /// <summary>Size factor of an index: the ball's scale, and the inverse of its label's.</summary>
    public static float SizeFactor(int t) => 1f + 0.064f * t;

    /// <summary>Forward speed of the player's ball at an index.</summary>
    public static float SpeedFor(int index) => Math.Min(index / 2 + 5, 13);

    public static string ShownText(int index) => (index + 1).ToString(CultureInfo.InvariantCulture);

    protected override void Start()
    {
        rb = GetComponent<Rigidbody>();
        text?.Transform.SetAsLastSibling();
        _playerMove = GetComponent<PlayerMovement>();

        _baseCurrText = currText;
        if (!_isSpawn) currText = _baseCurrText + UpgradeLevel() - 1;
        if (rb != null && !rb.UseGravity) rb.UseGravity = true;
        if (_playerMove != null) ApplySpeedRule();
        ShowLabel();

        int t = Math.Min(currText, MaxSizeIndex);
        TweenSize(SizeFactor(t));
        LockInPlace();
    }

    protected override void Update()
    {
        if (_anim != null && _playerMove != null)
            _anim.SetFloat(ANIMATOR_PARAM_WALK_SPEED, stopAnimation ? 0f : (rb?.Velocity.Length() ?? 0f));
        if (_punchAt >= 0f) PunchNumber();
    }

    // Driven here rather than by a tween: merges come often in a run, and a tween per merge would leave garbage.
    // It never swings below the number's share: its lift past the ball's surface shrinks with it, and the ball
    // would cover it.
    private void PunchNumber()
    {
        float t = (Time.GameTime - _punchAt) / PunchTime;
        float s = 1f + PunchStrength * Easing.Punch(t, 1, 0f);
        if (t >= 1f) { _punchAt = -1f; s = 1f; }
        if (text != null) text.Transform.LocalScale = new Vector3(s);
    }

    /// <summary>Re-bases the number on the stored upgrade level (the menu's upgrade).</summary>
    public void UpgradeCharacter()
    {
        currText = _baseCurrText + UpgradeLevel() - 1;
        if (_playerMove != null) ApplySpeedRule();
        KillTweens();
        ShowLabel();
        // The colour follows the number, as everywhere else a number changes.
        ApplyColour();
        // Uncapped on purpose: the next level load resizes with the cap.
        TweenSize(SizeFactor(currText));
        LockInPlace();
    }

    /// <summary>Dresses the ball in skin id, coloured by its number.</summary>
    public void ChangeSkin(int id)
    {
        if (skins != null) Destroy(skins);
        skins = null; render = null; _anim = null;
        var gm = GameManager.Instance;
        var template = gm != null && id >= 0 && id < gm.skins.Count ? gm.skins[id] : null;
        if (template == null)
        {
            MDL.LogWarning($"Skin {id} does not exist; ball '{Name}' keeps no skin.");
            return;
        }
        skins = Instantiate(template, Transform);
        render = skins.GetComponentInChildren<MeshRenderer>();
        _anim = skins.GetComponent<Animator>();
        ApplyColour();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        Merge(collision, true);
        if (collision.GameObject.CompareTag(Tags.Spike)) HitSpike();
        else if (collision.GameObject.CompareTag(Tags.Water)) HitWater();
    }

    protected override void OnCollisionStay(Collision collision) => Merge(collision, false);

    /// <summary>A standing ball that the player's ball shoved all the way to the finish line leaves play there, with
    /// the merge's puff: the finish zone is the copies'. Rolled on, one wider than a hole lay across it and wedged the
    /// copies heading for it, or burst them over the walls; one that fits dropped into the counter as a copy.</summary>
    protected override void OnTriggerEnter(Collider other)
    {
        if (_playerMove != null || !other.GameObject.CompareTag("Finish")) return;
        ParticleManager.Instance?.StartParticle(EffectNames.Merge, Transform.Position, 2f, SizeFactor(Math.Min(currText, MaxSizeIndex)));
        GameObject.SetActive(false);
    }

    private void Merge(Collision collision, bool begins)
    {
        if (!collision.GameObject.CompareTag(Tags.Object)) return;
        if (_playerMove != null && _playerMove.isFinish) return;
        var other = collision.GameObject.GetComponent<MergeBall>();
        if (other == null) return;
        if (other.currText != currText)
        {
            if (begins) AudioManager.Instance?.PlaySFX(SFX.BALL_COLLIDE);
            return;
        }

        currText += 1;
        ApplyColour();
        if (_playerMove != null)
        {
            Vibrate(25);
            ApplySpeedRule();
            ParticleManager.Instance?.StartParticle(EffectNames.Merge, Transform.Position + Vector3.UnitZ * 2f, 2f, 1f + 0.05f * currText);
            AudioManager.Instance?.PlaySFX(SFX.MERGE);
            IncreasingPitch();
            AdvanceMergeChallenge();
        }
        KillTweens();
        other.GameObject.SetActive(false);
        SetLabelText();
        Pop();
        // The new number swells past the ball's own pop and settles, so it reads as it changes.
        _punchAt = Time.GameTime;
    }

    // Apart from Merge: the tweens' callbacks capture these locals, and a method with captured locals builds
    // their holder on entry, on every contact, merge or not.
    private void Pop()
    {
        int t = Math.Min(currText, MaxSizeIndex);
        float pop = 2f + 0.064f * t;
        ResetLabelScale();
        Transform.TweenScale(pop, ScaleTime).OnComplete(() => Transform.TweenScale(SizeFactor(t), ScaleTime));
    }

    private void HitSpike()
    {
        if (_playerMove == null || isSpike) return;
        var gm = GameManager.Instance;
        if (gm != null) gm.IsSpike = true;
        isSpike = true;
        Vibrate(50);

        if (currText > UpgradeLevel() - 1)
        {
            AudioManager.Instance?.PlaySFX(SFX.SPIKE);
            if (AudioManager.Instance != null) AudioManager.Instance.pitch = 1f;
            currText -= 1;
            ApplyColour();
            ApplySpeedRule();
            KillTweens();
            SetLabelText();
            int t = Math.Min(currText, MaxSizeIndex);
            ResetLabelScale();
            Transform.TweenScale(SizeFactor(t), ScaleTime).OnComplete(() => isSpike = false);
            ForceBall();
        }
        else
        {
            _playerMove.failReason = "spike";
            if (gm != null) gm.IsGameplay = false;
            if (rb != null) rb.Constraints = AllowedMotion.None;
            gm?.FinishGame(false, 0f);
        }
    }

    private void HitWater()
    {
        if (_playerMove == null)
        {
            var col = GetComponent<Collider>();
            if (col != null) col.Enabled = false;
            return;
        }
        AudioManager.Instance?.PlaySFX(SFX.SPLASH);
        ParticleManager.Instance?.StartParticle(EffectNames.WaterSplash, Transform.Position, 2f, 2.5f);
        Vibrate(50);
        _playerMove.failReason = "out";
        var gm = GameManager.Instance;
        if (gm != null) gm.IsGameplay = false;
        if (rb != null)
        {
            rb.Velocity = Vector3.Zero;
            rb.Constraints = AllowedMotion.Rotation;
        }
        StopSinking();
        _sinking = StartCoroutine(Sink());
        gm?.FinishGame(false, 3f);
    }

    /// <summary>Seconds the player's ball takes to go under after it lands in water.</summary>
    public const float SinkTime = 1.2f;

    /// <summary>The ball goes under the surface before the loss is shown, instead of sitting on it. Its
    /// positions are locked, so this moves the ball itself; a revive stops it.</summary>
    private IEnumerator Sink()
    {
        var start = Transform.Position;
        float depth = 2f * StageLayout.BallRadius * MathF.Abs(Transform.LossyScale.Y) + 0.2f;
        for (float t = 0f; t < SinkTime; t += Time.DeltaTime)
        {
            float k = t / SinkTime;
            Transform.Position = start - Vector3.UnitY * (depth * k * k);
            // Under the water the number would float on alone (it is drawn over everything).
            if (k > 0.7f) text?.GameObject.SetActive(false);
            yield return null;
        }
        Transform.Position = start - Vector3.UnitY * depth;
        _sinking = null;
    }

    /// <summary>Ends a sinking (the revive has put the ball back) and shows the number again.</summary>
    public void StopSinking()
    {
        if (_sinking != null) StopCoroutine(_sinking);
        _sinking = null;
        if (text != null && !text.GameObject.ActiveSelf) ShowLabel();
    }

    /// <summary>Throws out a ball with the number the player's ball had before the knock-down.</summary>
    private void ForceBall()
    {
        var parent = GameManager.Instance?.levelController?.Transform;
        if (tempBall == null) { MDL.LogWarning($"Ball '{Name}' has no thrown-out ball template."); return; }
        var copy = GameObject.Instantiate(tempBall, Transform.Position, Transform.Rotation, parent);
        var ball = copy.GetComponent<MergeBall>();
        if (ball == null) return;
        ball._isSpawn = true;
        ball.rb = copy.GetComponent<Rigidbody>();
        ball.currText = currText + 1;
        ball.rb?.AddExplosionForce(100f, copy.Transform.Position - Vector3.UnitY, 20f);
        ball.ChangeSkin(GameManager.Instance?.SkinUsed ?? 0);
    }

    /// <summary>Merges less than half a second apart climb in pitch; the pitch falls back after the last.</summary>
    private void IncreasingPitch()
    {
        var audio = AudioManager.Instance;
        if (audio == null) return;
        audio.pitch += 0.4f;
        if (_pitchIncreased != null) StopCoroutine(_pitchIncreased);
        _pitchIncreased = StartCoroutine(ResetPitch());
    }

    private static IEnumerator ResetPitch()
    {
        yield return new WaitForSeconds(0.5f);
        if (AudioManager.Instance != null) AudioManager.Instance.pitch = 1f;
    }

    private static void AdvanceMergeChallenge()
    {
        var gm = GameManager.Instance;
        if (gm != null && gm.IsChallengeDrawn(2, 2)) gm.AdvanceDailyChallenge(2);
    }

    private void ApplySpeedRule()
    {
        if (_playerMove != null) _playerMove.speed = SpeedFor(currText);
    }

    private void ApplyColour()
    {
        var mats = GameManager.Instance?.ballMaterials;
        if (render == null || mats == null || mats.Count == 0) return;
        render.Material = mats[Mod(currText, mats.Count)];
    }

    private static int Mod(int a, int n) => ((a % n) + n) % n;

    private void ShowLabel()
    {
        if (text == null) return;
        text.GameObject.SetActive(true);
        SetLabelText();
    }

    private void SetLabelText()
    {
        if (text != null) text.Text = ShownText(currText);
    }

    private void TweenSize(float ballScale)
    {
        ResetLabelScale();
        Transform.TweenScale(ballScale, ScaleTime);
    }

    /// <summary>The number rides at the ball's own scale, so it grows and pops with the ball instead of
    /// keeping one size and looking lost inside a big ball.</summary>
    private void ResetLabelScale()
    {
        _punchAt = -1f;
        if (text != null) text.Transform.LocalScale = Vector3.One;
    }

    private void KillTweens()
    {
        Tweens.Kill(Transform);
        if (text != null) Tweens.Kill(text.Transform);
    }

    /// <summary>Only the height stays free, so the ball settles on the track until play starts.</summary>
    private void LockInPlace()
    {
        if (rb != null) rb.Constraints = AllowedMotion.PositionY;
    }

    private static int UpgradeLevel() => GameManager.Instance?.UpgradeLevel ?? 1;

    internal static void Vibrate(int ms) => EngineHost.Current.Vibration.Vibrate(ms);
}
