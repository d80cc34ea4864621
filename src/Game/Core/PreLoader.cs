using System.Collections;
using MergeRoll.Engine.Assets;
using MergeRoll.Engine.Audio;
using MergeRoll.Engine.Core;

namespace MergeRoll.Game.Core;

/// <summary>Loads resources without blocking the frame and hands the result to a callback, exactly once, with
/// the result or with nothing. Every load takes at least one physics step. Holds no state between calls.</summary>
public static class PreLoader
{
    /// <summary>Instantiates the template at <paramref name="path"/> at the scene root.</summary>
    public static IEnumerator Load(string path, Action<GameObject?> act) => LoadInstance(path, act, null, null);

    /// <summary>Instantiates under <paramref name="parent"/>; the template's local placement applies relative to it.</summary>
    public static IEnumerator Load(string path, Action<GameObject?> act, Transform parent) => LoadInstance(path, act, parent, null);

    /// <summary>Instantiates at the scene root; the callback sees the template's own active state, then the
    /// instance is set to <paramref name="active"/>.</summary>
    public static IEnumerator Load(string path, Action<GameObject?> act, bool active) => LoadInstance(path, act, null, active);

    public static IEnumerator Load(string path, Action<GameObject?> act, Transform parent, bool active) => LoadInstance(path, act, parent, active);

    /// <summary>Hands over the template itself, without instantiating it.</summary>
    public static IEnumerator LoadRaw(string path, Action<Template?> act) => LoadAsset(path, act);

    /// <summary>Hands over the audio clip at <paramref name="path"/>.</summary>
    public static IEnumerator LoadAudio(string path, Action<AudioClip?> act) => LoadAsset(path, act);

    /// <summary>The component of type T on <paramref name="obj"/>, or nothing.</summary>
    public static T? Get<T>(GameObject? obj) where T : class => obj?.GetComponent<T>();

    private static IEnumerator LoadInstance(string path, Action<GameObject?> act, Transform? parent, bool? active)
    {
        return LoadAsset<Template>(path, template =>
        {
            if (template == null) { act(null); return; }
            var instance = template.Instantiate(parent);
            act(instance);
            if (active is { } a) instance.SetActive(a);
        });
    }

    private static IEnumerator LoadAsset<T>(string path, Action<T?> act) where T : class
    {
        // Quiet: the warning below is the one line a missing resource gets.
        var request = Resources.LoadAsync<T>(path, quiet: true);
        T? result = null;
        while (true)
        {
            if (request.IsDone)
            {
                result = request.Asset as T; // another type counts as nothing
                break;
            }
            yield return WaitForFixedUpdate.Instance;
        }
        // Also when the request was done at the first check: every load takes at least one physics step.
        yield return WaitForFixedUpdate.Instance;
        if (result == null)
            MDL.LogWarning("This Path: " + path + " may not be found, therefore return null");
        act(result);
    }
}
