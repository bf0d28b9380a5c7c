using System.Numerics;
using Feria.Engine.Scenes;
using Feria.Engine.Spatial;

namespace Feria.Engine.Rendering;

/// <summary>
/// Bends a mesh by the joints of a skeleton: every frame the renderer on this object gets the bind-pose mesh
/// moved by its joints' current placement (up to four joints per vertex). Runs after the animator of the
/// model, which is created before the parts it moves.
/// </summary>
public sealed class SkinnedMesh : Behaviour
{
    public MeshRenderer? Renderer { get; set; }

    /// <summary>The mesh as modelled, in this object's space.</summary>
    public Mesh? BindMesh { get; set; }

    public List<Transform> Joints { get; set; } = [];

    /// <summary>One per joint: from model space into the joint's space at bind time.</summary>
    public Matrix4x4[] InverseBindMatrices { get; set; } = [];

    /// <summary>Four joint numbers per vertex.</summary>
    public int[] JointIndices { get; set; } = [];

    /// <summary>Four weights per vertex, summing to 1.</summary>
    public float[] JointWeights { get; set; } = [];

    public override void Update()
    {
        if (Renderer is null || BindMesh is not { } bind || Joints.Count == 0)
        {
            return;
        }
        if (!Matrix4x4.Invert(Transform.WorldMatrix, out var toLocal))
        {
            return;
        }
        var skinning = new Matrix4x4[Joints.Count];
        for (var j = 0; j < skinning.Length; j++)
        {
            skinning[j] = InverseBindMatrices[j] * Joints[j].WorldMatrix * toLocal;
        }
        var source = bind.Vertices;
        var bent = new Vector3[source.Length];
        for (var v = 0; v < source.Length; v++)
        {
            var sum = Vector3.Zero;
            var total = 0f;
            for (var k = 0; k < 4; k++)
            {
                var weight = JointWeights[v * 4 + k];
                if (weight <= 0)
                {
                    continue;
                }
                sum += weight * Vector3.Transform(source[v], skinning[JointIndices[v * 4 + k]]);
                total += weight;
            }
            bent[v] = total > 0 ? sum / total : source[v];
        }
        Renderer.Mesh = new Mesh(bent, bind.Triangles, bind.TextureCoordinates);
    }
}
