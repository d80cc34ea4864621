using System.Collections;
using System.Numerics;
using MergeRoll.Engine;

namespace MergeRoll.Game;

/// <summary>Plays one-off effects from "Prefabs/VFX/": loads one, places it and destroys it when its
/// time is up. The routines run on the manager, so an effect outlives whoever asked for it.</summary>
public class ParticleManager : SceneSingleton<ParticleManager>
{
    // Where an effect goes: a free one gets a world position and either a rotation or a uniform size; a
    // parented one a world position or a uniform size. Passed as values, not closures: the counter starts an
    // effect for every copy it counts.
    private enum Placement { PositionRotation, PositionSize, Position, Size }

    // Free effects whose time is up wait here, inactive, for the next call of the same name instead of being
    // destroyed and built again.
    private readonly Dictionary<string, Stack<GameObject>> _pool = new();

    public void StartParticle(string obj, Vector3 pos, Quaternion rot, float time) =>
        StartCoroutine(_StartParticle(obj, null, true, Placement.PositionRotation, pos, rot, 1f, time, false));

    public void StartParticle(string obj, Vector3 pos, float time, float size = 1.0f) =>
        StartCoroutine(_StartParticle(obj, null, true, Placement.PositionSize, pos, Quaternion.Identity, size, time, false));

    /// <summary>Under <paramref name="parent"/>; a lifetime of 0 or less keeps it until the parent goes.</summary>
    public void StartParticle(string obj, Vector3 pos, float time, Transform parent) =>
        StartCoroutine(_StartParticle(obj, parent, false, Placement.Position, pos, Quaternion.Identity, 1f, time, true));

    public void StartParticle(string obj, float time, Transform parent, float size = 1.0f) =>
        StartCoroutine(_StartParticle(obj, parent, false, Placement.Size, Vector3.Zero, Quaternion.Identity, size, time, false));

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
    // a step, then the lifetime on game time. Only a parented effect without a lifetime stays. A pooled free
    // effect takes the same steps as a load would (it completes with the next step, then one more).
    private IEnumerator _StartParticle(string obj, Transform? parent, bool settleFirst, Placement placement, Vector3 pos, Quaternion rot,
        float size, float time, bool keepWithoutTime)
    {
        yield return WaitForFixedUpdate.Instance;
        string path = PathOf(obj);
        GameObject? go = null;
        if (parent == null && TakePooled(path) is { } pooled)
        {
            yield return WaitForFixedUpdate.Instance;
            yield return WaitForFixedUpdate.Instance;
            if (pooled.IsDestroyed) yield break;
            go = pooled;
            go.SetActive(true);
        }
        else
        {
            var load = new Loaded();
            yield return LoadParticle(path, load.Set, parent);
            go = load.Object;
        }
        if (go == null) yield break;
        if (settleFirst) yield return WaitForFixedUpdate.Instance;
        var t = go.Transform;
        switch (placement)
        {
            case Placement.PositionRotation: t.Position = pos; t.Rotation = rot; break;
            case Placement.PositionSize: t.Position = pos; t.LocalScale = new Vector3(size); break;
            case Placement.Position: t.Position = pos; break;
            default: t.LocalScale = new Vector3(size); break;
        }
        yield return WaitForFixedUpdate.Instance;
        if (keepWithoutTime && time <= 0) yield break;
        yield return new WaitForSeconds(time);
        if (parent == null && !go.IsDestroyed) Release(path, go);
        else Destroy(go);
    }

    /// <summary>Makes sure <paramref name="count"/> copies of a free effect wait in the pool, so a burst of them
    /// (the counter plays one per copy it counts) builds nothing while it plays.</summary>
    public void Prewarm(string obj, int count)
    {
        string path = Const.PARTICLE_PATH + obj;
        if (!_pool.TryGetValue(path, out var stack)) _pool[path] = stack = new Stack<GameObject>();
        if (stack.Count >= count) return;
        var template = Resources.Load<Template>(path);
        if (template == null) return;
        while (stack.Count < count)
        {
            var go = Instantiate(template);
            go.SetActive(false);
            stack.Push(go);
        }
    }

    // An effect's path is made once: the counter starts one per copy it counts.
    private readonly Dictionary<string, string> _paths = new();

    private string PathOf(string obj)
    {
        if (!_paths.TryGetValue(obj, out var path)) _paths[obj] = path = Const.PARTICLE_PATH + obj;
        return path;
    }

    private GameObject? TakePooled(string path)
    {
        if (!_pool.TryGetValue(path, out var stack)) return null;
        while (stack.Count > 0)
        {
            var go = stack.Pop();
            if (!go.IsDestroyed) return go;
        }
        return null;
    }

    private void Release(string path, GameObject go)
    {
        go.SetActive(false);
        if (!_pool.TryGetValue(path, out var stack)) _pool[path] = stack = new Stack<GameObject>();
        stack.Push(go);
    }

    private sealed class Loaded
    {
        public GameObject? Object;
        public void Set(GameObject? go) => Object = go;
    }
}
