using System.Numerics;

namespace Ludo.Engine;

/// <summary>
/// Position, rotation (Euler angles in degrees, applied Z then X then Y) and scale of a scene object,
/// relative to its parent. World values are derived through the parent chain.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Vector3 _localEuler;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localMatrix = Matrix4x4.Identity;
    private bool _matrixDirty;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public Transform? Parent => SceneObject.Parent?.Transform;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            _matrixDirty = true;
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => _localEuler;
        set
        {
            _localEuler = value;
            _matrixDirty = true;
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            _matrixDirty = true;
        }
    }

    public Quaternion LocalRotation => EulerToQuaternion(_localEuler);

    /// <summary>Local-to-world matrix (row vectors: world = local * matrix).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var m = LocalMatrix;
            for (var p = Parent; p != null; p = p.Parent) m *= p.LocalMatrix;
            return m;
        }
    }

    public Matrix4x4 LocalMatrix
    {
        get
        {
            if (!_matrixDirty) return _localMatrix;
            _matrixDirty = false;
            if (_localEuler == Vector3.Zero)
            {
                // The common case in 2D: no rotation, so no trigonometry.
                _localMatrix = Matrix4x4.CreateScale(_localScale);
                _localMatrix.Translation = _localPosition;
            }
            else
            {
                _localMatrix = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(_localPosition);
            }
            return _localMatrix;
        }
    }

    public Vector3 Position
    {
        get
        {
            var parent = Parent;
            return parent == null ? _localPosition : Vector3.Transform(_localPosition, parent.LocalToWorld);
        }
        set
        {
            var parent = Parent;
            if (parent == null)
            {
                LocalPosition = value;
                return;
            }
            LocalPosition = Matrix4x4.Invert(parent.LocalToWorld, out var inv) ? Vector3.Transform(value, inv) : value;
        }
    }

    /// <summary>World Euler angles. For the 2D game only Z matters; X and Y add up the same way.</summary>
    public Vector3 EulerAngles
    {
        get
        {
            var e = _localEuler;
            for (var p = Parent; p != null; p = p.Parent) e += p._localEuler;
            return e;
        }
        set
        {
            var parentEuler = Vector3.Zero;
            for (var p = Parent; p != null; p = p.Parent) parentEuler += p._localEuler;
            LocalEulerAngles = value - parentEuler;
        }
    }

    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = Parent; p != null; p = p.Parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) =>
        Matrix4x4.Invert(LocalToWorld, out var inv) ? Vector3.Transform(world, inv) : world;

    public static Quaternion EulerToQuaternion(Vector3 eulerDegrees)
    {
        const float d2r = MathF.PI / 180f;
        // yaw = Y, pitch = X, roll = Z: Z first, then X, then Y.
        return Quaternion.CreateFromYawPitchRoll(eulerDegrees.Y * d2r, eulerDegrees.X * d2r, eulerDegrees.Z * d2r);
    }
}
