namespace Velt.Engine;

/// <summary>
/// Draws its object's transform as a named mesh ("cube", "sphere", "capsule", "cylinder", "plane",
/// "runner", "ribbon", ...) with materials, one per sub-mesh. The renderer decides what each name
/// looks like; this component only says what to draw.
/// </summary>
public sealed class MeshRenderer : Component
{
    public string Mesh { get; set; } = "cube";

    public List<Material> Materials { get; set; } = [];

    /// <summary>The first material; setting it replaces the first slot (or fills it).</summary>
    public Material? Material
    {
        get => Materials.Count > 0 ? Materials[0] : null;
        set
        {
            if (value is null)
            {
                if (Materials.Count > 0) Materials.RemoveAt(0);
            }
            else if (Materials.Count > 0) Materials[0] = value;
            else Materials.Add(value);
        }
    }

    public bool CastShadows { get; set; } = true;
}
