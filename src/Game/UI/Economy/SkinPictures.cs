using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;
using MergeRoll.Engine.UI;
using MergeRoll.Game.Gameplay.Looks;

namespace MergeRoll.Game.UI.Economy;

/// <summary>Pictures of the nine skins for the shop and the progress screen, drawn once from the same skin
/// templates the balls wear in play, each in a number colour of its own; and the silhouette of each for a
/// skin that is still locked.</summary>
public static class SkinPictures
{
    public const int Size = 256;
    public static readonly Color SilhouetteColour = Color.FromBytes(96, 108, 160, 255);

    private static readonly object Gate = new();
    private static Sprite[]? _pictures, _silhouettes;
    private static Task<(Texture Picture, Texture Silhouette)[]>? _drawing;

    public static IReadOnlyList<Sprite> Pictures { get { Ensure(); return _pictures!; } }
    public static IReadOnlyList<Sprite> Silhouettes { get { Ensure(); return _silhouettes!; } }

    /// <summary>The number colour a skin is shown in.</summary>
    public static Color ColourOf(int skinID) => BallLooks.Colour(skinID);

    /// <summary>Starts drawing the pictures on the worker threads, all nine at once, so the boot does not wait
    /// for them; the skins are built here, on the game's thread. Later calls do nothing.</summary>
    public static void BeginDrawing()
    {
        lock (Gate)
        {
            if (_drawing != null || _pictures != null) return;
            var jobs = new MeshSnapshot.SnapshotJob[BallLooks.SkinCount];
            for (int i = 0; i < jobs.Length; i++) jobs[i] = Prepare(i);
            _drawing = Task.Run(() =>
            {
                var done = new (Texture, Texture)[jobs.Length];
                Parallel.For(0, jobs.Length, i => done[i] = WithSilhouette(jobs[i].Rasterize()));
                return done;
            });
        }
    }

    private static void Ensure()
    {
        lock (Gate)
        {
            if (_pictures != null) return;
            if (_drawing == null) BeginDrawing();
            (Texture Picture, Texture Silhouette)[] done;
            try { done = _drawing!.GetAwaiter().GetResult(); }
            catch (Exception e)
            {
                // Drawn again here, where a failure reaches the screen that asked, and a later call can retry.
                _drawing = null;
                EngineHost.CurrentOrNull?.Log.Warning($"Skin pictures could not be drawn on the worker threads ({e.Message}); drawing them here.");
                done = Enumerable.Range(0, BallLooks.SkinCount).Select(i => WithSilhouette(Draw(i))).ToArray();
            }
            _silhouettes = done.Select(d => Sprite.FromTexture(d.Silhouette)).ToArray();
            _pictures = done.Select(d => Sprite.FromTexture(d.Picture)).ToArray();
            _drawing = null;
        }
    }

    private static (Texture Picture, Texture Silhouette) WithSilhouette(Texture picture) =>
        (picture, MeshSnapshot.Silhouette(picture, SilhouetteColour));

    /// <summary>One skin drawn into a texture (a fresh picture every call).</summary>
    public static Texture Draw(int skinID) => Prepare(skinID).Rasterize();

    private static MeshSnapshot.SnapshotJob Prepare(int skinID)
    {
        var skin = BallLooks.BuildSkin(skinID);
        // Never part of the scene's picture: hidden before any frame sees it, then thrown away.
        skin.SetActive(false);
        var ball = skin.GetComponent<MeshRenderer>();
        if (ball?.Material != null) ball.Material = new Material(ball.Material) { Color = ColourOf(skinID) };
        // The creature looks out of the picture; the others turn a little to show their pattern.
        var view = skinID == BallLooks.RollingSkin ? new Vector3(12f, 200f, 0f) : new Vector3(16f, -24f, 0f);
        var job = MeshSnapshot.Prepare(skin, Size, view);
        GameObject.Destroy(skin);
        return job;
    }
}
