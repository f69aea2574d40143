/*
 * Turns OBJ text into one indexed mesh in a single pass over the lines. Import collects positions,
 * texture coordinates and normals in separate lists, and its local function Corner makes one
 * output vertex for each distinct combination that faces name. Index resolves references against
 * the lists as filled so far, so data must precede the faces using it.
 */
using System.Globalization;
using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>
/// Wavefront OBJ meshes: positions, texture coordinates and normals; faces of three or more corners (fanned into
/// triangles), with 1-based or negative indices. Materials, groups and smoothing lines are ignored.
/// </summary>
internal sealed class MeshImporter : IAssetImporter
{
    public AssetKind Kind => AssetKind.Mesh;
    public IReadOnlyList<string> Extensions { get; } = [".obj"];
    public Type AssetType => typeof(Mesh);

    public Asset Import(AssetImport file)
    {
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        var normals = new List<Vector3>();
        var vertices = new List<Vector3>();
        var vertexUv = new List<Vector2>();
        var vertexNormals = new List<Vector3>();
        // Keyed by resolved zero-based indices, with -1 for an absent part, so a positive and a
        // negative reference to the same data share one vertex.
        var corners = new Dictionary<(int, int, int), int>();
        var triangles = new List<int>();
        var lineNumber = 0;
        foreach (var raw in System.Text.Encoding.UTF8.GetString(file.Bytes).Split('\n'))
        {
            lineNumber++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            try
            {
                switch (parts[0])
                {
                    case "v": positions.Add(new Vector3(Number(parts[1]), Number(parts[2]), Number(parts[3]))); break;
                    // Flips the vertical coordinate, since OBJ counts it from the bottom while
                    // textures here store the top row first: 0.25 becomes 0.75.
                    case "vt": uvs.Add(new Vector2(Number(parts[1]), 1 - Number(parts[2]))); break;
                    case "vn": normals.Add(new Vector3(Number(parts[1]), Number(parts[2]), Number(parts[3]))); break;
                    case "f":
                        if (parts.Length < 4) throw new FormatException("a face needs three corners");
                        var face = parts.Skip(1).Select(Corner).ToArray();
                        // Five corners give (0,1,2), (0,2,3) and (0,3,4), keeping the face's
                        // winding.
                        for (var i = 1; i + 1 < face.Length; i++) triangles.AddRange([face[0], face[i], face[i + 1]]);
                        break;
                }
            }
            catch (Exception e) when (e is FormatException or IndexOutOfRangeException or ArgumentOutOfRangeException)
            {
                throw new InvalidDataException($"{file.PackagePath}:{lineNumber}: {e.Message}");
            }
        }
        if (triangles.Count == 0) throw new InvalidDataException($"{file.PackagePath}: no faces");
        return new Mesh([.. vertices], [.. triangles], [.. vertexUv], [.. vertexNormals]);

        int Corner(string text)
        {
            var ids = text.Split('/');
            var p = Index(ids[0], positions.Count);
            // An empty part, as in "3//2", counts as absent and gives -1.
            var t = ids.Length > 1 && ids[1].Length > 0 ? Index(ids[1], uvs.Count) : -1;
            var n = ids.Length > 2 && ids[2].Length > 0 ? Index(ids[2], normals.Count) : -1;
            if (corners.TryGetValue((p, t, n), out var existing)) return existing;
            // The three vertex lists grow together, so one index serves them all; absent parts are
            // filled with zeros.
            vertices.Add(positions[p]);
            vertexUv.Add(t >= 0 ? uvs[t] : Vector2.Zero);
            vertexNormals.Add(n >= 0 ? normals[n] : Vector3.Zero);
            return corners[(p, t, n)] = vertices.Count - 1;
        }
    }

    /// <summary>
    /// Invariant culture keeps "0.5" readable where the system's decimal sign is a comma.
    /// </summary>
    private static float Number(string text) => float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);

    private static int Index(string text, int count)
    {
        var i = int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
        // With 8 entries, 1 gives 0 and -1 gives 7; 0 gives 8, which the range check rejects.
        var index = i > 0 ? i - 1 : count + i;
        if (index < 0 || index >= count) throw new FormatException($"index {i} refers to none of the {count} given");
        return index;
    }
}
