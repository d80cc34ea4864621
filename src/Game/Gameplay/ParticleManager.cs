using System.Collections;
using System.Numerics;
using MergeRoll.Engine;

namespace MergeRoll.Game;

/// <summary>Plays one-off effects from "Prefabs/VFX/": loads one, places it and destroys it when its
/// time is up. The routines run on the manager, so an effect outlives whoever asked for it.</summary>
public class ParticleManager : SceneSingleton<ParticleManager>
{
    public void StartParticle(string obj, Vector3 pos, Quaternion rot, float time) =>
        StartCoroutine(_StartParticle(obj, null, true, t => { t.Position = pos; t.Rotation = rot; }, time, false));

    public void StartParticle(string obj, Vector3 pos, float time, float size = 1.0f) =>
        StartCoroutine(_StartParticle(obj, null, true, t => { t.Position = pos; t.LocalScale = new Vector3(size); }, time, false));

    /// <summary>Under <paramref name="parent"/>; a lifetime of 0 or less keeps it until the parent goes.</summary>
    public void StartParticle(string obj, Vector3 pos, float time, Transform parent) =>
        StartCoroutine(_StartParticle(obj, parent, false, t => t.Position = pos, time, true));

    public void StartParticle(string obj, float time, Transform parent, float size = 1.0f) =>
        StartCoroutine(_StartParticle(obj, parent, false, t => t.LocalScale = new Vector3(size), time, false));

    /// <summary>Loads one effect template and makes a copy under <paramref name="parent"/> (the scene
    /// root when null), keeping its local placement; <paramref name="act"/> gets the copy or null.</summary>
    public IEnumerator LoadParticle(string path, Action<GameObject?> act, Transform? parent)
    {
        var request = Resources.LoadAsync<Template>(path);
        while (!request.IsDone) yield return WaitForFixedUpdate.Instance;
        var template = request.Asset as Template;
        yield return WaitForFixedUpdate.Instance;
        // The parent may have gone with its stage while the effect loaded.
        bool parentGone = parent != null && parent.GameObject.IsDestroyed;
        act(template != null && !parentGone ? Instantiate(template, parent) : null);
    }

    // Every variant: a physics step, the load, the placement (free effects one step after the load),
    // a step, then the lifetime on game time. Only a parented effect without a lifetime stays.
    private IEnumerator _StartParticle(string obj, Transform? parent, bool settleFirst, Action<Transform> place, float time, bool keepWithoutTime)
    {
        yield return WaitForFixedUpdate.Instance;
        GameObject? go = null;
        yield return LoadParticle(Const.PARTICLE_PATH + obj, x => go = x, parent);
        if (go == null) yield break;
        if (settleFirst) yield return WaitForFixedUpdate.Instance;
        place(go.Transform);
        yield return WaitForFixedUpdate.Instance;
        if (keepWithoutTime && time <= 0) yield break;
        yield return new WaitForSeconds(time);
        Destroy(go);
    }
}
