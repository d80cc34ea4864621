using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Tweening;
using MergeRoll.Game.UI;

namespace MergeRoll.Game.Core;

/// <summary>The game camera's rig: follows the player's ball from behind and above, only ever forwards,
/// easing sideways; plus the fixed moves of a stage load, a revive, the finish and the shop.</summary>
public class CameraMovement : Component
{
    /// <summary>Share of the sideways gap the camera closes each frame.</summary>
    public const float SideFollow = 0.075f;

    private bool _isShop;
    public float duration;
    public bool isStopFollow;
    public Vector3 finishPos = new(7.29f, 4f, 47f);
    private Vector3 _basePos;
    public List<Vector3> offset = new() { new Vector3(0, 8.1f, 10f) };
    public List<Vector3> offsetRot = new() { new Vector3(34.34f, 0, 0) };
    private bool _isFinish;

    public bool IsShop => _isShop;
    public bool IsFinish => _isFinish;

    private static int CameraType => GameManager.Instance?.cameraType ?? 0;

    protected override void Start()
    {
        _basePos = offset[0];
    }

    protected override void Update()
    {
        var player = GameManager.Instance?.Player;
        if (_isShop || isStopFollow || player == null || player.GameObject.IsDestroyed) return;
        var p = player.Position;
        var c = Transform.Position;
        // Never backwards: a ball that rolls back leaves the camera where it is.
        if (c.Z >= p.Z) return;
        var o = offset[CameraType];
        var q = new Vector3(c.X, p.Y + o.Y, p.Z - o.Z);
        Transform.Position = Slerp(q, new Vector3(p.X, q.Y, q.Z), SideFollow);
    }

    public void ResetCamera()
    {
        Tweens.Kill(Transform);
        offset[0] = _basePos;
        _isFinish = false;
        int t = CameraType;
        Transform.Position = new Vector3(0, offset[t].Y, -100);
        Transform.EulerAngles = offsetRot[t];
    }

    public void ResetPosition()
    {
        var player = GameManager.Instance?.Player;
        if (player == null) return;
        Transform.Position = new Vector3(0, 8.1f, player.Position.Z - 10);
    }

    /// <summary>The swing to the finish zone; it hands over to the speed bar when it arrives.</summary>
    public void SnakeCurveCamera()
    {
        _isFinish = true;
        var c = Transform.Position;
        float d = Time.TimeScale;
        Transform.TweenMove(new Vector3(finishPos.X, finishPos.Y, finishPos.Z + c.Z), d)
            .SetDelay(0.5f)
            .OnComplete(() => UIManager.Instance?.uiGameplay?.EnableSpeedBar());
        Transform.TweenRotate(new Vector3(24.6f, -148.7f, 0), d).SetDelay(0.5f);
    }

    public void MoveCamera(float speed)
    {
        var counter = GameManager.Instance?.levelController?.countBall;
        if (counter == null) return;
        float z = counter.Transform.Position.Z;
        Transform.TweenMove(new Vector3(7.29f, -4f, z + 13f), speed).SetUpdate(true).SetEase(Ease.Linear);
    }

    public void ZoomCamera(bool isZoom)
    {
        Tweens.Kill(Transform);
        _isShop = isZoom;
        Transform.TweenRotate(isZoom ? new Vector3(50, 0, 0) : new Vector3(34.34f, 0, 0), 0.5f).SetEase(Ease.Linear);
    }

    public void FinishCamera() { }

    /// <summary>Vector slerp: the direction turns along the great circle, the length changes linearly.</summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float la = a.Length(), lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f) return Vector3.Lerp(a, b, t);
        var da = a / la; var db = b / lb;
        float dot = Math.Clamp(Vector3.Dot(da, db), -1f, 1f);
        float angle = MathF.Acos(dot);
        float len = la + (lb - la) * t;
        if (angle > MathF.PI - 1e-4f) return Vector3.Lerp(a, b, t);
        if (angle < 1e-5f) return Vector3.Normalize(Vector3.Lerp(da, db, t)) * len;
        float sin = MathF.Sin(angle);
        var dir = da * (MathF.Sin((1 - t) * angle) / sin) + db * (MathF.Sin(t * angle) / sin);
        return dir * len;
    }
}
