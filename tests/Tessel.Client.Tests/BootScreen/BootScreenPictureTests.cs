/*
 * Boots the screen in a real window for each named moment, sends the messages that bring it there,
 * draws three frames and reads the window's pixels back. The shot goes to the temp folder before
 * anything is compared, so a failing run leaves a picture to look at. It is then measured pixel by
 * pixel against the committed PNG of the same name. In writing mode the shot replaces the
 * reference first, so that run is compared with itself.
 */
using System.Runtime.CompilerServices;
using Tessel.Engine;

namespace Tessel.Client.Tests.BootScreen;

/// <summary>
/// The boot screen drawn in a real window under X, compared with committed reference pictures. With
/// TESSEL_WRITE_BOOT_REFERENCES=1 the references are written from this run instead (look at them first).
/// </summary>
public class BootScreenPictureTests
{
    /// <summary>
    /// CallerFilePath is filled in at compile time when the argument is left out, so pictures are
    /// read and written beside this source file, not in the build output.
    /// </summary>
    private static string ReferenceDir([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "References");

    private static readonly Dictionary<string, string> Texts = new()
    {
        ["ShowVer"] = "版本 ", ["scriptsver"] = "1024", ["ConfirmBtn"] = "确定", ["CancelBtn"] = "取消",
        ["UpdateCDNLeftText"] = "退出游戏", ["UpdateCDNRightText"] = "继续",
        ["LanContent"] = "请选择语言 Please select a language", ["LanEnsure"] = "确认",
    };

    public static TheoryData<string> Moments => new() { "progress", "question", "language" };

    [Theory]
    [MemberData(nameof(Moments))]
    public void The_boot_screen_looks_like_its_reference(string moment)
    {
        using var b = new BootScreenHarness(config: Texts, window: true);
        switch (moment)
        {
            case "progress":
                b.Send(NotiConst.SHOW_WINDOW_TEXT, "");
                b.Send(NotiConst.UPDATE_MESSAGE, "正在下载更新,12.5M/40.0M,512K/s,剩余 1 分钟");
                b.Send(NotiConst.UPDATE_PROGRESS, 62.5);
                break;
            case "question":
                b.Send(NotiConst.SHOW_WINDOW_TEXT, "");
                b.Send(NotiConst.UPDATE_MESSAGE, "正在检查资源版本");
                b.Send(NotiConst.UPDATE_PROGRESS, 20);
                b.Send(NotiConst.UPDATE_CDN_MSG, "发现新的资源版本，需要下载 35.2M 的更新文件，是否继续？");
                break;
            case "language":
                new LanguageConfig().InitData("简体中文,u,zh;繁體中文,u,tw;English,u,en;日本語,u,ja;한국어,u,ko;Español,u,es");
                b.Send(NotiConst.SHOW_LANGUAGE_WINDOW, "");
                break;
        }
        for (int i = 0; i < 3; i++) b.Frame();
        var (w, h, rgba) = b.Window!.ReadScreen();
        var shot = Path.Combine(Path.GetTempPath(), $"tessel-boot-{moment}.png");
        File.WriteAllBytes(shot, new Texture2D(w, h, rgba).EncodePNG());

        var reference = Path.Combine(ReferenceDir(), moment + ".png");
        if (Environment.GetEnvironmentVariable("TESSEL_WRITE_BOOT_REFERENCES") == "1")
        {
            Directory.CreateDirectory(ReferenceDir());
            File.Copy(shot, reference, overwrite: true);
        }
        var expected = Texture2D.Load(reference);
        Assert.True(expected != null, $"no reference picture {reference}; this run drew {shot}");
        // Sizes must agree before the loop, which uses one index for both pixel arrays.
        Assert.Equal((expected!.width, expected.height), (w, h));

        // Font rasterising and filtering may differ slightly between machines: compare loosely, but a missing
        // window, picture or text block moves far more than this.
        long sum = 0; int far = 0;
        for (int i = 0; i < rgba.Length; i += 4)
        {
            // The largest of the three colour differences counts and alpha is skipped: (10,20,30)
            // against (12,20,100) gives 70, which also counts as far off.
            int d = 0;
            for (int k = 0; k < 3; k++) d = Math.Max(d, Math.Abs(rgba[i + k] - expected.Pixels[i + k]));
            sum += d;
            if (d > 60) far++;
        }
        // For a 1280x720 shot, 921,600 pixels, fewer than 9,216 may be far off.
        double mean = sum / (double)(w * h), farShare = far / (double)(w * h);
        Assert.True(mean < 3 && farShare < 0.01, $"{moment}: mean difference {mean:0.00}, {farShare:P2} of pixels far off (see {shot})");
    }
}
