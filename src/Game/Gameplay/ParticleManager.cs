using System.Collections;
using System.Numerics;
using MergeRoll.Engine.Assets;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;
using MergeRoll.Game.Core;

namespace MergeRoll.Game.Gameplay;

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
        RunCoroutine(FreeRun.Take(this).Begin(obj, Placement.PositionRotation, pos, rot, 1f, time));

    public void StartParticle(string obj, Vector3 pos, float time, float size = 1.0f) =>
        RunCoroutine(FreeRun.Take(this).Begin(obj, Placement.PositionSize, pos, Quaternion.Identity, size, time));

    /// <summary>As the call above, but only with a copy that waits in the pool, taken at once (so calls in the same
    /// step see what is left); with none waiting nothing starts and false is returned. For a burst of effects where
    /// building one more would cost more than it shows.</summary>
    public bool StartPooledParticle(string obj, Vector3 pos, float time, float size)
    {
        var go = TakePooled(PathOf(obj));
        if (go == null) return false;
        RunCoroutine(FreeRun.Take(this).Begin(obj, Placement.PositionSize, pos, Quaternion.Identity, size, time, go));
        return true;
    }

    /// <summary>Under <paramref name="parent"/>; a lifetime of 0 or less keeps it until the parent goes.</summary>
    public void StartParticle(string obj, Vector3 pos, float time, Transform parent) =>
        StartCoroutine(_StartParticle(obj, parent, Placement.Position, pos, 1f, time, true));

    public void StartParticle(string obj, float time, Transform parent, float size = 1.0f) =>
        StartCoroutine(_StartParticle(obj, parent, Placement.Size, Vector3.Zero, size, time, false));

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
        if (template != null && !parentGone) EffectsBuilt++;
        act(template != null && !parentGone ? Instantiate(template, parent) : null);
    }

    /// <summary>Effects built as they were started (none was in the pool, or a parented one), not counting prewarmed ones.</summary>
    public int EffectsBuilt { get; private set; }

    // A parented effect: a physics step, the load, the placement, a step, then the lifetime on game time, after
    // which it is destroyed; without a lifetime it stays when asked to. Free effects run as a FreeRun (below),
    // which takes the same steps plus one after the load, with a pooled copy too.
    private IEnumerator _StartParticle(string obj, Transform parent, Placement placement, Vector3 pos, float size, float time, bool keepWithoutTime)
    {
        yield return WaitForFixedUpdate.Instance;
        var load = new Loaded();
        yield return LoadParticle(PathOf(obj), load.Set, parent);
        var go = load.Object;
        if (go == null) yield break;
        Place(go.Transform, placement, pos, Quaternion.Identity, size);
        yield return WaitForFixedUpdate.Instance;
        if (keepWithoutTime && time <= 0) yield break;
        yield return new WaitForSeconds(time);
        Destroy(go);
    }

    private static void Place(Transform t, Placement placement, Vector3 pos, Quaternion rot, float size)
    {
        switch (placement)
        {
            case Placement.PositionRotation: t.Position = pos; t.Rotation = rot; break;
            case Placement.PositionSize: t.Position = pos; t.LocalScale = new Vector3(size); break;
            case Placement.Position: t.Position = pos; break;
            default: t.LocalScale = new Vector3(size); break;
        }
    }

    // One wait per lifetime: the scheduler reads the seconds when the wait is yielded, so one instance serves
    // every run with that lifetime.
    private readonly Dictionary<float, WaitForSeconds> _waits = new();

    private WaitForSeconds WaitFor(float seconds)
    {
        if (_waits.TryGetValue(seconds, out var w)) return w;
        if (_waits.Count >= 64) _waits.Clear();
        return _waits[seconds] = new WaitForSeconds(seconds);
    }

    /// <summary>A free effect's run, written out by hand so that runs can be reused: the counter starts one for
    /// every copy it counts. It takes the steps of the routine above: a physics step; a copy from the pool and
    /// three steps, as many as a load takes (or, with none waiting, the load); a step; the placement; a step;
    /// the lifetime; back to the pool.</summary>
    private sealed class FreeRun : IEnumerator
    {
        private ParticleManager _owner = null!;
        private string _obj = "", _path = "";
        private Placement _placement;
        private Vector3 _pos;
        private Quaternion _rot;
        private float _size, _time;
        private GameObject? _go;
        private int _state;

        public object? Current { get; private set; }

        public static FreeRun Take(ParticleManager owner)
        {
            var run = owner._runs.Count > 0 ? owner._runs.Pop() : new FreeRun();
            run._owner = owner;
            return run;
        }

        public FreeRun Begin(string obj, Placement placement, Vector3 pos, Quaternion rot, float size, float time, GameObject? pooled = null)
        {
            _obj = obj; _placement = placement; _pos = pos; _rot = rot; _size = size; _time = time;
            _go = pooled; _state = 0; Current = null;
            return this;
        }

        public bool MoveNext()
        {
            switch (_state)
            {
                case 0:
                    return Step(1);
                case 1:
                    _path = _owner.PathOf(_obj);
                    _go ??= _owner.TakePooled(_path);
                    if (_go != null) return Step(8);
                    _state = 4;
                    Current = _owner.LoadParticle(_path, go => _go = go, null);
                    return true;
                case 8:
                    return Step(2);
                case 2:
                    return Step(3);
                case 3:
                    if (_go!.IsDestroyed) return End();
                    _go.SetActive(true);
                    return Step(5);
                case 4:
                    if (_go == null) return End();
                    return Step(5);
                case 5:
                    Place(_go!.Transform, _placement, _pos, _rot, _size);
                    return Step(6);
                case 6:
                    _state = 7;
                    Current = _owner.WaitFor(_time);
                    return true;
                case 7:
                    if (!_go!.IsDestroyed) _owner.Release(_path, _go);
                    return End();
                default:
                    return false;
            }
        }

        private bool Step(int next)
        {
            _state = next;
            Current = WaitForFixedUpdate.Instance;
            return true;
        }

        // Only a run that got to its end goes back for reuse; one stopped on the way is simply dropped.
        private bool End()
        {
            _state = -1;
            Current = null;
            _go = null;
            _owner._runs.Push(this);
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }

    private readonly Stack<FreeRun> _runs = new();

    /// <summary>Makes sure <paramref name="count"/> copies of a free effect wait in the pool, so a burst of them
    /// (the counter plays one per copy it counts) builds nothing while it plays.</summary>
    public void Prewarm(string obj, int count)
    {
        string path = PathOf(obj);
        while (_runs.Count < count) _runs.Push(new FreeRun());
        EngineHost.Current.Routines.Reserve(count);
        if (!_pool.TryGetValue(path, out var stack)) _pool[path] = stack = new Stack<GameObject>();
        if (stack.Count >= count) return;
        var template = Resources.Load<Template>(path);
        if (template == null) return;
        while (stack.Count < count)
        {
            var go = Instantiate(template);
            go.SetActive(false);
            foreach (var ps in go.GetComponentsInChildren<ParticleSystem>(includeInactive: true)) ps.Reserve();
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
