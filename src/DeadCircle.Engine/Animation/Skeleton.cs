// Bone hierarchies: the shared definition (names, parents, bind pose) and a per-object pose with evaluated matrices.
using System.Numerics;

namespace DeadCircle.Engine.Animation;

/// <summary>Local transform of one bone, relative to its parent.</summary>
public struct BonePose
{
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Scale;

    public BonePose(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        Position = position;
        Rotation = rotation;
        Scale = scale;
    }

    public static BonePose Identity => new(Vector3.Zero, Quaternion.Identity, Vector3.One);

    public static BonePose Lerp(in BonePose a, in BonePose b, float t)
    {
        if (t <= 0f) return a;
        if (t >= 1f) return b;
        // Normalised lerp: for blend weights between nearby poses it is indistinguishable from slerp and far cheaper.
        return new BonePose(
            Vector3.Lerp(a.Position, b.Position, t),
            Quaternion.Lerp(a.Rotation, b.Rotation, t),
            Vector3.Lerp(a.Scale, b.Scale, t));
    }

    /// <summary>Scale, then rotation, then translation, in the row-vector convention of System.Numerics.</summary>
    public readonly Matrix4x4 ToMatrix()
    {
        var m = Matrix4x4.CreateFromQuaternion(Rotation);
        m.M11 *= Scale.X; m.M12 *= Scale.X; m.M13 *= Scale.X;
        m.M21 *= Scale.Y; m.M22 *= Scale.Y; m.M23 *= Scale.Y;
        m.M31 *= Scale.Z; m.M32 *= Scale.Z; m.M33 *= Scale.Z;
        m.M41 = Position.X; m.M42 = Position.Y; m.M43 = Position.Z;
        return m;
    }
}

/// <summary>Immutable bone hierarchy shared by every skeleton of one model. Parents always come before children.</summary>
public sealed class SkeletonDefinition
{
    readonly string[] names;
    readonly int[] parents;
    readonly BonePose[] bindPose;
    readonly Matrix4x4[] inverseBind;
    readonly Dictionary<string, int> indexByName;

    public SkeletonDefinition(IReadOnlyList<(string Name, int Parent, BonePose Bind)> bones)
    {
        ArgumentNullException.ThrowIfNull(bones);
        if (bones.Count == 0) throw new ArgumentException("A skeleton needs at least one bone.", nameof(bones));
        names = new string[bones.Count];
        parents = new int[bones.Count];
        bindPose = new BonePose[bones.Count];
        indexByName = new Dictionary<string, int>(bones.Count, StringComparer.Ordinal);
        for (int i = 0; i < bones.Count; i++)
        {
            var (name, parent, bind) = bones[i];
            if (parent >= i || parent < -1)
                throw new ArgumentException($"Bone \"{name}\" (index {i}) must name an earlier bone as parent, not {parent}.", nameof(bones));
            if (!indexByName.TryAdd(name, i))
                throw new ArgumentException($"Bone name \"{name}\" is used twice.", nameof(bones));
            names[i] = name;
            parents[i] = parent;
            bindPose[i] = bind;
        }

        var model = new Matrix4x4[names.Length];
        inverseBind = new Matrix4x4[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            var local = bindPose[i].ToMatrix();
            model[i] = parents[i] < 0 ? local : local * model[parents[i]];
            Matrix4x4.Invert(model[i], out inverseBind[i]);
        }
    }

    public int BoneCount => names.Length;
    public ReadOnlySpan<int> Parents => parents;
    public ReadOnlySpan<BonePose> BindPose => bindPose;
    public ReadOnlySpan<Matrix4x4> InverseBindMatrices => inverseBind;
    public string BoneName(int index) => names[index];

    /// <summary>Index of the named bone, or -1.</summary>
    public int IndexOf(string name) => indexByName.TryGetValue(name, out int i) ? i : -1;
}

/// <summary>One object's pose: local bone transforms written by an animator, and the model-space matrices derived from them.</summary>
public sealed class Skeleton
{
    readonly BonePose[] local;
    readonly Matrix4x4[] model;
    readonly Matrix4x4[] skin;

    public Skeleton(SkeletonDefinition definition)
    {
        Definition = definition ?? throw new ArgumentNullException(nameof(definition));
        local = definition.BindPose.ToArray();
        model = new Matrix4x4[definition.BoneCount];
        skin = new Matrix4x4[definition.BoneCount];
        EvaluateMatrices();
    }

    public SkeletonDefinition Definition { get; }
    public int BoneCount => local.Length;

    /// <summary>Local transforms; writable so procedural code (aim offsets, ragdoll hand-over) can adjust them.</summary>
    public Span<BonePose> LocalPose => local;

    /// <summary>Bone transforms relative to the skeleton's owner object, valid after <see cref="EvaluateMatrices"/>.</summary>
    public ReadOnlySpan<Matrix4x4> ModelMatrices => model;

    /// <summary>Inverse bind times model matrix per bone, for skinning; worked out only when asked for.</summary>
    public ReadOnlySpan<Matrix4x4> SkinMatrices
    {
        get
        {
            if (skinDirty)
            {
                var inverseBind = Definition.InverseBindMatrices;
                for (int i = 0; i < skin.Length; i++) skin[i] = inverseBind[i] * model[i];
                skinDirty = false;
            }
            return skin;
        }
    }

    bool skinDirty = true;

    public int IndexOf(string boneName) => Definition.IndexOf(boneName);

    public Vector3 BoneModelPosition(int bone) => model[bone].Translation;

    /// <summary>A bone's world matrix given the owner object's world matrix (hit zones and attachments read this).</summary>
    public Matrix4x4 BoneWorldMatrix(int bone, in Matrix4x4 ownerWorld) => model[bone] * ownerWorld;

    /// <summary>Writes every bone's world matrix for an owner placed at <paramref name="ownerWorld"/>.</summary>
    public void WorldMatrices(in Matrix4x4 ownerWorld, Span<Matrix4x4> into)
    {
        if (into.Length < model.Length) throw new ArgumentException($"Need room for {model.Length} matrices.", nameof(into));
        for (int i = 0; i < model.Length; i++) into[i] = model[i] * ownerWorld;
    }

    public void ResetToBindPose() => Definition.BindPose.CopyTo(local);

    public void EvaluateMatrices()
    {
        var parents = Definition.Parents;
        for (int i = 0; i < local.Length; i++)
        {
            var m = local[i].ToMatrix();
            int p = parents[i];
            model[i] = p < 0 ? m : m * model[p];
        }
        skinDirty = true;
    }
}
