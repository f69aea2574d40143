using System.Numerics;
using System.Text;

namespace Vellmoor.Engine.Tests.Resources;

public sealed class AssetImporterTests : IDisposable
{
    private const string GreyShader = """
        { "name": "Custom/Grey", "tags": { "RenderType": "Opaque" }, "properties": ["_MainTex", "_Amount"],
          "fragment": "#version 330\nin vec2 fragTexCoord;\nin vec4 fragColor;\nuniform sampler2D texture0;\nuniform float _Amount;\nout vec4 finalColor;\nvoid main() { vec4 c = texture(texture0, fragTexCoord) * fragColor; float g = dot(c.rgb, vec3(0.3, 0.59, 0.11)); finalColor = vec4(mix(c.rgb, vec3(g), _Amount), c.a); }" }
        """;

    private readonly string _folder = Directory.CreateTempSubdirectory("vellmoor-importers").FullName;
    private readonly HeadlessHost _host;
    private readonly List<string> _errors = [];

    public AssetImporterTests()
    {
        Log.EchoToConsole = false;
        Log.MessageReceived += OnLog;
        Put("UI/Common/panel.png", TestPng.Encode(30, 20, (x, y) => ((byte)(x * 8), (byte)(y * 12), 7, 255)));
        Put("UI/Common/panel.sprite", """{ "texture": "UI/Common/panel.png", "pivot": [0, 1], "border": [6, 5, 6, 5] }""");
        Put("UI/Common/icon.png", TestPng.Encode(4, 4, (_, _) => (255, 0, 0, 255)));
        Put("Shaders/Grey.shader", GreyShader);
        Put("Materials/Greyed.mat", """
            { "shader": "Custom/Grey", "floats": { "_Amount": 0.75 }, "colors": { "_Color": "#FF800040" },
              "vectors": { "_Offset": [1, 2, 3, 4] }, "textures": { "_MainTex": "UI/Common/icon.png" } }
            """);
        Put("Meshes/Square.obj", """
            # a square made of one four-cornered face
            v -1 -1 0
            v 1 -1 0
            v 1 1 0
            v -1 1 0
            vt 0 0
            vt 1 1
            f 1/1 2 -2/2 -1
            """);
        _host = new HeadlessHost(resourcesPath: Path.Combine(_folder, "resources"));
    }

    private void OnLog(string text, string stack, LogKind kind)
    {
        if (kind is LogKind.Error or LogKind.Exception) _errors.Add(text);
    }

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private void Put(string packagePath, string text) => Put(packagePath, Encoding.UTF8.GetBytes(text));

    private void Put(string packagePath, byte[] bytes)
    {
        var path = Path.Combine(_folder, "resources", packagePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private BuiltinResources Builtin => _host.Runtime.Builtin;

    [Fact]
    public void A_sprite_file_gives_its_texture_s_sprite_with_the_pivot_and_borders_it_names()
    {
        var sprite = Builtin.Load<Sprite>("UI/Common/panel")!;

        Assert.Same(Builtin.Load<Texture2D>("UI/Common/panel"), sprite.Texture);
        Assert.Equal(new Rect(0, 0, 30, 20), sprite.Rect);
        Assert.Equal(new Vector2(0, 1), sprite.Pivot);
        Assert.Equal(new Vector4(6, 5, 6, 5), sprite.Border);
    }

    [Fact]
    public void A_texture_asked_for_as_a_sprite_is_always_the_one_sprite_that_covers_it()
    {
        var first = Builtin.Load<Sprite>("UI/Common/icon")!;
        var texture = Builtin.Load<Texture2D>("UI/Common/icon")!;

        Assert.Same(first, Builtin.Load<Sprite>("UI/Common/icon"));
        Assert.Same(texture.WholeSprite, first);
        Assert.Equal(new Rect(0, 0, 4, 4), first.Rect);
        texture.Destroy();
        Assert.True(first.IsDestroyed);
    }

    [Fact]
    public void A_shader_of_the_built_in_resources_is_found_by_its_name_and_a_material_names_it()
    {
        var material = Builtin.Load<Material>("Materials/Greyed")!;
        var shader = Shader.Find("Custom/Grey")!;

        Assert.Same(shader, material.Shader);
        Assert.Equal("Opaque", shader.GetTag("RenderType"));
        Assert.True(material.HasProperty("_Amount"));
        Assert.True(material.HasProperty("_MainTex"));
        Assert.False(material.HasProperty("_Missing"));
        Assert.Equal(0.75f, material.GetFloat("_Amount"));
        Assert.Equal(Color.FromBytes(255, 128, 0, 64), material.Color);
        Assert.Equal(new Vector4(1, 2, 3, 4), material.GetVector("_Offset"));
        Assert.Same(Builtin.Load<Texture2D>("UI/Common/icon"), material.MainTexture);
        Assert.Null(Shader.Find("Custom/Nothing"));
    }

    [Fact]
    public void An_OBJ_face_of_four_corners_becomes_two_triangles_with_its_texture_coordinates()
    {
        var mesh = Builtin.Load<Mesh>("Meshes/Square")!;

        Assert.Equal(4, mesh.Vertices.Length);
        Assert.Equal([0, 1, 2, 0, 2, 3], mesh.Triangles);
        Assert.Equal(new Vector3(1, 1, 0), mesh.Vertices[2]);
        // OBJ counts texture rows from the bottom; textures here keep their top row first.
        Assert.Equal(new Vector2(0, 1), mesh.Uv[0]);
        Assert.Equal(new Vector2(1, 0), mesh.Uv[2]);
        Assert.Equal((new Vector3(-1, -1, 0), new Vector3(1, 1, 0)), mesh.Bounds);
    }

    [Theory]
    [InlineData("Bad/a.sprite", "{ \"pivot\": [0, 0] }", "\"texture\" is missing")]
    [InlineData("Bad/b.sprite", "{ \"texture\": \"UI/Common/icon.png\", \"border\": [3, 0, 3, 0] }", "border must be")]
    [InlineData("Bad/c.sprite", "{ \"texture\": \"UI/Common/none.png\" }", "no texture at")]
    [InlineData("Bad/d.mat", "{ \"shader\": \"Custom/Nothing\" }", "the shader \"Custom/Nothing\" is not known")]
    [InlineData("Bad/e.shader", "{ \"tags\": {} }", "\"name\" is missing")]
    [InlineData("Bad/f.obj", "v 0 0 0\nf 1 2 3\n", "Bad/f.obj:2: index 2 refers to none")]
    [InlineData("Bad/g.mat", "not json", "not JSON")]
    public void A_broken_file_gives_no_asset_and_an_error_line_that_names_it(string path, string text, string fault)
    {
        Put(path, text);

        Assert.Null(Builtin.Load(path, typeof(Asset)));

        var error = Assert.Single(_errors);
        Assert.Contains(path, error);
        Assert.Contains(fault, error);
    }

    private string WriteBundle(string name, Action<BundleWriter> fill)
    {
        var writer = new BundleWriter(name);
        fill(writer);
        var path = Path.Combine(_folder, name.Replace('/', '_'));
        File.WriteAllBytes(path, writer.ToBytes());
        return path;
    }

    [Fact]
    public void A_bundle_with_the_new_kinds_is_version_2_and_one_without_them_stays_version_1()
    {
        var plain = WriteBundle("plain.assetbundle", w => w.Add("Assets/Resources/a.txt", AssetKind.Text, [1]));
        var shaded = WriteBundle("shaded.assetbundle", w => w.Add("Assets/Resources/Shaders/Grey.shader", AssetKind.Shader, Encoding.UTF8.GetBytes(GreyShader)));

        Assert.Equal(1, BitConverter.ToUInt16(File.ReadAllBytes(plain), 8));
        Assert.Equal(2, BitConverter.ToUInt16(File.ReadAllBytes(shaded), 8));
        Assert.NotNull(ResourceBundle.LoadFromFile(plain));
        Assert.NotNull(ResourceBundle.LoadFromFile(shaded));
    }

    [Fact]
    public void A_version_1_file_naming_a_kind_that_version_2_brought_is_refused()
    {
        var path = WriteBundle("odd.assetbundle", w => w.Add("Assets/Resources/Shaders/Grey.shader", AssetKind.Shader, Encoding.UTF8.GetBytes(GreyShader)));
        var bytes = File.ReadAllBytes(path);
        bytes[8] = 1;
        File.WriteAllBytes(path, bytes);

        Assert.Null(ResourceBundle.LoadFromFile(path));
        Assert.Contains("damaged", Assert.Single(_errors));
    }

    [Fact]
    public void A_shader_in_a_loaded_bundle_is_found_by_name_until_the_bundle_is_unloaded_with_its_assets()
    {
        var shader = GreyShader.Replace("Custom/Grey", "Custom/FromBundle");
        var bundle = ResourceBundle.LoadFromFile(WriteBundle("fx.assetbundle", w =>
        {
            w.Add("Assets/Resources/Fx/Grey.shader", AssetKind.Shader, Encoding.UTF8.GetBytes(shader), BundleCompression.Deflate);
            w.Add("Assets/Resources/Fx/panel.sprite", AssetKind.Sprite, Encoding.UTF8.GetBytes("""{ "texture": "Fx/panel.png", "rect": [0, 0, 2, 2] }"""));
            w.Add("Assets/Resources/Fx/panel.png", AssetKind.Texture, TestPng.Encode(4, 4, (_, _) => (1, 2, 3, 255)));
        }))!;

        var found = Shader.Find("Custom/FromBundle");
        var sprite = bundle.LoadAsset<Sprite>("Assets/Resources/Fx/panel.sprite")!;

        Assert.NotNull(found);
        Assert.Equal(new Rect(0, 0, 2, 2), sprite.Rect);
        Assert.Same(bundle.LoadAsset<Texture2D>("Assets/Resources/Fx/panel.png"), sprite.Texture);
        bundle.Unload(true);
        Assert.True(found.IsDestroyed);
        Assert.Null(Shader.Find("Custom/FromBundle"));
    }
}
