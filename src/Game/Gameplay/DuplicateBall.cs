using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Physics;
using MergeRoll.Engine.Rendering;
using MergeRoll.Game.Core;
using MergeRoll.Game.Gameplay.Looks;

namespace MergeRoll.Game.Gameplay;

/// <summary>One of the copies that the player's ball bursts into at the finish line.</summary>
public class DuplicateBall : Component
{
    public MeshRenderer? render;
    public GameObject? skins;
    public TrailRenderer? trail;

    /// <summary>A counted copy that has lain still this long stops being simulated and rides the carrier as it is:
    /// forty resting balls pressing on each other would otherwise cost most of the run-out's physics. It may then fall
    /// asleep too, which drops its pairs with the floor and the copies asleep around it (a counted copy needs no more
    /// events); a copy that lands on it wakes it.</summary>
    public const float SettleSeconds = 0.3f;
    private const float SettleSpeed = 0.05f;

    private float _resting;
    // Looked up once: forty copies ask every physics step.
    private Rigidbody? _body;
    private Rigidbody? Body => _body is { IsDestroyed: false } ? _body : _body = GetComponent<Rigidbody>();

    protected override void Start() => ChangeSkin(GameManager.Instance?.SkinUsed ?? 0);

    // Counted copies are retagged and ride the carrier.
    protected override void FixedUpdate()
    {
        if (GameObject.CompareTag(Tags.Player)) Settle();
    }

    private void Settle()
    {
        var rb = Body;
        if (rb == null || rb.IsKinematic) return;
        bool still = rb.Velocity.LengthSquared() < SettleSpeed * SettleSpeed && rb.AngularVelocity.LengthSquared() < 4f * SettleSpeed * SettleSpeed;
        _resting = still ? _resting + Time.FixedDeltaTime : 0f;
        if (_resting < SettleSeconds) return;
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        rb.IsKinematic = true;
        rb.MaySleep = true;
    }

    /// <summary>Dresses the copy in skin id with a colour drawn at random, worn glowing, and tints its trail to match.</summary>
    public void ChangeSkin(int id)
    {
        if (skins != null) Destroy(skins);
        skins = null; render = null;
        var gm = GameManager.Instance;
        var template = gm != null && id >= 0 && id < gm.skins.Count ? gm.skins[id] : null;
        if (template == null) { MDL.LogWarning($"Skin {id} does not exist; copy '{Name}' keeps no skin."); return; }
        skins = Instantiate(template, Transform);
        render = skins.GetComponentInChildren<MeshRenderer>();
        var mats = gm!.ballMaterials;
        if (render == null || mats.Count == 0) return;
        var mat = mats[EngineHost.Current.Random.Next(0, mats.Count)];
        render.Material = BallLooks.CopyGlow(mat);
        if (trail != null) trail.StartColor = mat.Color.WithAlpha(0.6f);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag(Tags.Hole))
        {
            // Each hole reacts to its first copy only.
            other.Enabled = false;
            AudioManager.Instance?.PlayRoll(true);
            var gm = GameManager.Instance;
            if (gm != null) gm.Player = Transform;
        }
        else if (other.GameObject.CompareTag(Tags.CountBall))
        {
            trail?.GameObject.SetActive(false);
        }
    }
}
