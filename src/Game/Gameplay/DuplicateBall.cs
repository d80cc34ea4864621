using MergeRoll.Engine;

namespace MergeRoll.Game;

/// <summary>One of the copies that the player's ball bursts into at the finish line.</summary>
public class DuplicateBall : Component
{
    public MeshRenderer? render;
    public GameObject? skins;
    public TrailRenderer? trail;

    protected override void Start() => ChangeSkin(GameManager.Instance?.SkinUsed ?? 0);

    /// <summary>Dresses the copy in skin id with a colour drawn at random, and tints its trail to match.</summary>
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
        render.Material = mat;
        if (trail != null) trail.StartColor = mat.Color.WithAlpha(0.6f);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag("Hole"))
        {
            // Each hole reacts to its first copy only.
            other.Enabled = false;
            AudioManager.Instance?.PlayRoll(true);
            var gm = GameManager.Instance;
            if (gm != null) gm.Player = Transform;
        }
        else if (other.GameObject.CompareTag("CountBall"))
        {
            trail?.GameObject.SetActive(false);
        }
    }
}
