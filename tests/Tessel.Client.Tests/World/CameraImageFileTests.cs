using System.Numerics;
using Tessel.Client.Tests.Script;
using Tessel.Engine;
using Tessel.Testing;

namespace Tessel.Client.Tests.Scene;

/// <summary>A script renders the main camera into a picture file, in a real window under an X server.</summary>
public class CameraImageFileTests
{
    [Fact]
    public void MakeCameraImage_writes_the_camera_view_as_an_RGB_picture_that_matches_the_reference()
    {
        using var c = new ScriptClient();
        TestDisplay.Ensure();
        Tessel.Engine.World.Current.ClockOverride = null;
        Tessel.Engine.World.Current.ScreenWidth = 640;
        Tessel.Engine.World.Current.ScreenHeight = 360;
        using var window = new WindowHost("camera image test", 640, 360, hidden: true);

        var cam = Camera.main!;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.45f, 0.62f, 0.85f);
        cam.rect = new Rect(0.25f, 0.25f, 0.5f, 0.5f);
        cam.transform.position = new Vector3(0, 3, -5);
        cam.transform.LookAt(Vector3.Zero);
        Solid(Mesh.Plane(8, 8), new Color(0.35f, 0.6f, 0.3f), Vector3.Zero, Vector3.One);
        Solid(Mesh.Cube(), new Color(0.8f, 0.2f, 0.15f), new Vector3(-1, 0.5f, 0), Vector3.One);
        Solid(Mesh.Cube(), new Color(0.9f, 0.85f, 0.3f), new Vector3(1.2f, 0.75f, 1), new Vector3(0.8f, 1.5f, 0.8f));
        window.Run(2);

        string shot = Path.Combine(c.DataDir, "shots", "camera.png");
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        File.WriteAllBytes(shot, [1, 2, 3]);
        Assert.Equal(true, c.Eval("return Util.MakeCameraImage(Camera.main, 320, 180, Util.DataPath .. 'shots/camera.png')"));

        // The file was replaced whole (no temporary file left beside it), holds 24-bit RGB, and shows the scene.
        Assert.Equal(new[] { "camera.png" }, Directory.GetFiles(Path.GetDirectoryName(shot)!).Select(Path.GetFileName));
        var bytes = File.ReadAllBytes(shot);
        Assert.Equal(2, bytes[25]); // PNG colour type 2: RGB without alpha
        var image = Texture2D.Decode(bytes)!;
        Assert.Equal((320, 180), (image.width, image.height));
        ReferencePicture.Matches(image, "tests/Tessel.Client.Tests/World/Reference/camera-image-file.png");
        Assert.True(image.GetPixel(160, 4).b > 0.7f, $"sky {image.GetPixel(160, 4)}");

        // The camera keeps the full-screen rectangle and draws to the screen again.
        Assert.Equal(new Rect(0, 0, 1, 1), cam.rect);
        Assert.Null(cam.targetTexture);
    }

    private static void Solid(Mesh mesh, Color colour, Vector3 position, Vector3 scale)
    {
        var g = new GameObject("solid");
        g.transform.position = position;
        g.transform.localScale = scale;
        g.AddComponent<MeshFilter>().sharedMesh = mesh;
        g.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Tessel/Lit")) { color = colour };
    }
}
