using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// A model read from a glTF (".glb", ".gltf" with its buffers inside) or OBJ file: its nodes (a tree of
/// named objects with their rest transforms, some showing a mesh, some the bones of a skin), its meshes
/// and materials, and its own animations as clips. <see cref="Instantiate"/> builds the scene objects.
/// </summary>
public sealed class Model : EngineObject
{
    /// <summary>One node: its name, its parent's index (-1: a top node), its rest transform, its mesh and skin (-1: none).</summary>
    internal sealed record Node(string Name, int Parent, Vector3 Position, Quaternion Rotation, Vector3 Scale, int Mesh, int Skin);

    /// <summary>A skin: the nodes that are its bones and, per bone, the matrix from the mesh's space to the bone's.</summary>
    internal sealed record Skin(int[] Joints, Matrix4x4[] BindPoses);

    internal Model(string name, Node[] nodes, Mesh[] meshes, Material[][] materials, Skin[] skins, AnimationClip[] animations)
    {
        Name = name ?? "";
        Nodes = nodes;
        Meshes = meshes;
        MeshMaterials = materials;
        Skins = skins;
        Animations = animations;
        Bounds = RestBounds();
    }

    internal Node[] Nodes { get; }
    internal Material[][] MeshMaterials { get; }
    internal Skin[] Skins { get; }

    /// <summary>The model's meshes, in the file's order.</summary>
    public Mesh[] Meshes { get; }

    /// <summary>The model's own animations (each looping), named as in the file.</summary>
    public AnimationClip[] Animations { get; }

    /// <summary>The names of the model's animations, in the file's order.</summary>
    public string[] AnimationNames => Animations.Select(a => a.Name).ToArray();

    /// <summary>How many nodes (objects) an instance has below its root.</summary>
    public int NodeCount => Nodes.Length;

    /// <summary>The box around the meshes in their rest pose, in the model's space.</summary>
    public Bounds Bounds { get; }

    /// <summary>
    /// A new root object named like the model with one object per node below it (the file's tree): each
    /// node with a mesh gets a <see cref="MeshRenderer"/>, or a <see cref="SkinnedMeshRenderer"/> following
    /// its bones; when the file has animations, the root gets an <see cref="Animator"/> whose controller
    /// has one state per animation, named as in the file (the first plays at start). None: an error line
    /// and an empty object that draws nothing.
    /// </summary>
    public static SceneObject Instantiate(Model model)
    {
        if (!IsAlive(model))
        {
            Log.Error("MODEL: there is no model to instantiate (it did not load): the object draws nothing");
            return new SceneObject("Model");
        }
        var root = new SceneObject(model.Name);
        var objects = new SceneObject[model.Nodes.Length];
        for (int i = 0; i < objects.Length; i++)
        {
            var n = model.Nodes[i];
            objects[i] = new SceneObject(n.Name);
        }
        for (int i = 0; i < objects.Length; i++)
        {
            var n = model.Nodes[i];
            var t = objects[i].Transform;
            t.SetParent(n.Parent >= 0 ? objects[n.Parent].Transform : root.Transform, false);
            t.LocalPosition = n.Position;
            t.LocalRotation = n.Rotation;
            t.LocalScale = n.Scale;
        }
        var skinnedRenderers = new List<SkinnedMeshRenderer>();
        for (int i = 0; i < objects.Length; i++)
        {
            var n = model.Nodes[i];
            if (n.Mesh < 0) continue;
            var mesh = model.Meshes[n.Mesh];
            MeshRenderer renderer;
            if (n.Skin >= 0 && mesh.IsSkinned)
            {
                var skin = model.Skins[n.Skin];
                var skinned = objects[i].AddComponent<SkinnedMeshRenderer>();
                skinned.SharedMesh = mesh;
                skinned.Mesh = skinned.OwnCopy = mesh.Copy();
                skinned.Bones = skin.Joints.Select(j => objects[j].Transform).ToArray();
                skinned.BindPoses = skin.BindPoses;
                skinnedRenderers.Add(skinned);
                renderer = skinned;
            }
            else
            {
                renderer = objects[i].AddComponent<MeshRenderer>();
                renderer.Mesh = mesh;
            }
            renderer.SharedMaterials = model.MeshMaterials[n.Mesh];
        }
        if (model.Animations.Length > 0)
        {
            var controller = new AnimatorController { Name = model.Name };
            foreach (var clip in model.Animations) controller.AddState(clip.Name, clip);
            root.AddComponent<Animator>().Controller = controller;
        }
        foreach (var r in skinnedRenderers) r.Skin();
        return root;
    }

    /// <summary>The path of a node below the model's root ("Hips/Spine").</summary>
    internal static string PathOf(Node[] nodes, int index)
    {
        var path = nodes[index].Name;
        for (int p = nodes[index].Parent; p >= 0; p = nodes[p].Parent) path = nodes[p].Name + "/" + path;
        return path;
    }

    private Bounds RestBounds()
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        bool any = false;
        for (int i = 0; i < Nodes.Length; i++)
        {
            if (Nodes[i].Mesh < 0) continue;
            var b = Meshes[Nodes[i].Mesh].Bounds.Transformed(Nodes[i].Skin >= 0 ? Matrix4x4.Identity : RestMatrix(i));
            min = Vector3.Min(min, b.Min);
            max = Vector3.Max(max, b.Max);
            any = true;
        }
        return any ? Bounds.FromMinMax(min, max) : default;
    }

    private Matrix4x4 RestMatrix(int i)
    {
        var m = Matrix4x4.Identity;
        for (int n = i; n >= 0; n = Nodes[n].Parent)
            m *= Matrix4x4.CreateScale(Nodes[n].Scale) * Matrix4x4.CreateFromQuaternion(Nodes[n].Rotation) * Matrix4x4.CreateTranslation(Nodes[n].Position);
        return m;
    }
}
