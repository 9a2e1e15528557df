/*
 * Checks the exact bytes that the error batch, the custom event and the install track post, using
 * a running client scene instead of mocks. A test builds a ReportRig aimed at the fixture's
 * server, sets configuration values, triggers a report, and lets Caught step frames until the
 * server has recorded the request. Decode then turns the body into ordered fields. Expected
 * signatures come from the external md5sum program, so the client's hashing is not checked against
 * itself. The last test posts nothing and follows the device identifier through the log.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using Tessel.Client.Tests.Http;
using Tessel.Engine;
using Tessel.Servers.Content;

namespace Tessel.Client.Tests.Diag;

/// <summary>
/// What the report posts put on the wire, caught by the content server (which keeps every body it is sent): the
/// fields decode to exactly the values, "&amp;", "+", "%" and "=" included, and each signature is the MD5 that
/// md5sum computes over the text the receiver checks.
/// </summary>
public class SignedPostTests : IClassFixture<ContentFixture>
{
    /// <summary>
    /// Written to the package settings as ErrorTicket, so it signs error batches until the
    /// configuration supplies another ticket.
    /// </summary>
    private const string Ticket = "0123456789abcdef0123456789abcdef";
    /// <summary>
    /// Each special character breaks a different encoding mistake: a raw "&amp;" or "=" would upset
    /// the field split, a raw "+" would decode to a space, and a raw "%41" would decode to "A".
    /// </summary>
    private const string Awkward = "A&B+C %41=D";
    private readonly ContentFixture F;

    /// <summary>
    /// xUnit builds a new instance for each test while the fixture is shared, and two tests wait on
    /// the same path. Caught accepts a single request per path, so each test has to start with a
    /// fresh server record.
    /// </summary>
    public SignedPostTests(ContentFixture f)
    {
        F = f;
        F.Fresh();
    }

    /// <summary>
    /// Hashes the text's UTF-8 bytes with the system's md5sum, which must be on the path. Its
    /// output for piped input has the form "digest  -", so the part before the first space is the
    /// digest.
    /// </summary>
    private static string Md5Sum(string text)
    {
        var psi = new ProcessStartInfo("md5sum") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        // Goes to the raw stream so that no newline or encoding preamble gets into the hashed
        // bytes.
        p.StandardInput.BaseStream.Write(Encoding.UTF8.GetBytes(text));
        // Closing the input marks its end. Without this md5sum keeps waiting and ReadToEnd below
        // never returns.
        p.StandardInput.Close();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output.Split(' ')[0];
    }

    /// <summary>The body as a receiver reads a form: fields split at "&amp;", names and values form-decoded.</summary>
    private static List<KeyValuePair<string, string>> Decode(byte[] body) =>
        Encoding.UTF8.GetString(body).Split('&').Select(pair =>
        {
            // Cuts at the first "=" only, and after the split at "&", so encoded separators inside
            // a value survive until they are decoded. A field with no "=" makes the slice throw,
            // which fails the test.
            int eq = pair.IndexOf('=');
            return new KeyValuePair<string, string>(WebUtility.UrlDecode(pair[..eq]), WebUtility.UrlDecode(pair[(eq + 1)..]));
        }).ToList();

    /// <summary>
    /// Steps frames until a request for the path is recorded, listing the requests seen if none
    /// comes in time. Single then fails if the path was posted to more than once by that moment.
    /// </summary>
    private ContentRequest Caught(ReportRig rig, string path)
    {
        Assert.True(rig.Until(() => F.Server.Requests.Any(r => r.Path == path)), string.Join("\n", F.Server.Requests));
        var req = F.Server.Requests.Single(r => r.Path == path);
        Assert.Equal("POST", req.Method);
        Assert.Equal("application/x-www-form-urlencoded", req.ContentType);
        return req;
    }

    [Fact]
    public void An_error_batch_carries_its_fields_in_order_and_signs_ticket_time_and_method()
    {
        // The device model goes in through the callback because the rig applies it before the
        // scene is wired and its first frame runs.
        using var rig = new ReportRig(F.Server.MainUrl, Ticket, platform: p => p.DeviceModel = Awkward);
        rig.Config.SetValue("PlatName", Awkward);
        rig.Config.SetValue("scriptsver", "2.0");
        HTTPManager.SentErrorToServer("boom & bust = 100% +1");

        var fields = Decode(Caught(rig, "/api/api.php").Body);
        // Order is compared on the list, since the dictionary built next does not promise to keep
        // it. ToDictionary also throws if a field name occurs twice.
        Assert.Equal(new[] { "method", "game", "time", "plat", "sign", "info", "player_id", "nickname", "server_id", "content" }, fields.Select(f => f.Key));
        var f = fields.ToDictionary(e => e.Key, e => e.Value);
        Assert.Equal(("log_client_error", "qmtz", Awkward), (f["method"], f["game"], f["plat"]));
        // Ticket, time and method are joined with no separator. The time is read back from the
        // body because the test cannot know it beforehand.
        Assert.Equal(Md5Sum(Ticket + f["time"] + f["method"]), f["sign"]);
        Assert.Matches("^[0-9]{10}$", f["time"]);
        // The rig has stepped one frame of 0.25 s when the error is reported, which counts as 0
        // whole seconds.
        string info = $"version:121.2.0 plat:{Awkward} time:0 phone:{Awkward}";
        Assert.Equal(info, f["info"]);
        Assert.Equal(info + "<br>boom & bust = 100% +1<br>", f["content"]);
        Assert.All(new[] { "player_id", "nickname", "server_id" }, k => Assert.Equal("engine msg", f[k]));
    }

    [Fact]
    public void The_configuration_ticket_method_and_game_replace_the_built_in_ones()
    {
        using var rig = new ReportRig(F.Server.MainUrl, Ticket);
        rig.Config.SetValue("ErrorTicket", "from the configuration");
        rig.Config.SetValue("ErrorMethod", "m");
        rig.Config.SetValue("ErrorGame", "g");
        HTTPManager.SentErrorToServer("x");
        // The package ticket is still present in this rig, so a matching signature shows that the
        // configured one takes precedence.
        var f = Decode(Caught(rig, "/api/api.php").Body).ToDictionary(e => e.Key, e => e.Value);
        Assert.Equal(("m", "g"), (f["method"], f["game"]));
        Assert.Equal(Md5Sum("from the configuration" + f["time"] + "m"), f["sign"]);
    }

    [Fact]
    public void The_custom_event_and_the_install_track_sign_their_fields_sorted_by_name()
    {
        using var rig = new ReportRig(F.Server.MainUrl, Ticket, platform: p => p.DeviceModel = Awkward);
        var c = rig.Config;
        c.SetValue("OpenCustomEvent", "1");
        c.SetValue("CustomEventUrl", F.Main("event"));
        c.SetValue("CustomEventSecretkey", "event secret");
        c.SetValue("PlatName", Awkward);
        c.SetValue("OpenInitTrack", "1");
        c.SetValue("InitTrackUrl", F.Main("track"));
        c.SetValue("InitTrackSecretkey", "track secret");
        c.SetValue("InitTrackAppKey", "app=1&2");
        c.SetValue("InitTrackKey", "k+ey");
        c.SetValue("InitTrackBundleId", "com.x%y");

        Util.SentCustomEvent(Awkward);
        var e = Decode(Caught(rig, "/event").Body);
        Assert.Equal(new[] { "type", "source", "deviceId", "startTime", "time", "sign" }, e.Select(x => x.Key));
        var ev = e.ToDictionary(x => x.Key, x => x.Value);
        Assert.Equal((Awkward, Awkward), (ev["type"], ev["source"]));
        Assert.Equal(DateTime.Now.ToString("yyyyMMdd", System.Globalization.CultureInfo.InvariantCulture), ev["startTime"]);
        Assert.Equal(Util.GetWindowsUniqueIdentification(), ev["deviceId"]);
        // The signed text is ordered by name, unlike the posted fields: deviceId, source,
        // startTime, time, type. The name=value pairs are joined without separators, hold the
        // values before form encoding, and are followed by the secret.
        Assert.Equal(Md5Sum($"deviceId={ev["deviceId"]}source={Awkward}startTime={ev["startTime"]}time={ev["time"]}type={Awkward}event secret"), ev["sign"]);

        HTTPResponse? answer = null;
        Util.SentInitTrack(r => answer = r);
        var t = Decode(Caught(rig, "/track").Body);
        Assert.Equal(new[] { "appKey", "trackKey", "deviceId", "bundleId", "time", "sign" }, t.Select(x => x.Key));
        var tr = t.ToDictionary(x => x.Key, x => x.Value);
        Assert.Equal(("app=1&2", "k+ey", "com.x%y"), (tr["appKey"], tr["trackKey"], tr["bundleId"]));
        // The same scheme with other names: "app=1&2" is signed as it stands, although it travels
        // encoded in the body.
        Assert.Equal(Md5Sum($"appKey=app=1&2bundleId=com.x%ydeviceId={tr["deviceId"]}time={tr["time"]}trackKey=k+eytrack secret"), tr["sign"]);
        // The callback gets the answer (the content server has no such file).
        Assert.True(rig.Until(() => answer != null));
        Assert.Equal(HTTPRequest.ERR_EXCEPTION, answer!.statusCode);
        Assert.Contains("404", answer.error);
    }

    [Fact]
    public void The_device_identifier_is_the_md5_of_the_steady_properties_and_the_same_in_every_run()
    {
        using var rig = new ReportRig(F.Server.MainUrl, Ticket);
        string id = Util.GetWindowsUniqueIdentification();
        Assert.Matches("^[0-9a-f]{32}$", id);
        string text;
        // The client logs the text it hashes, which lets md5sum repeat the calculation. The lock
        // is the one the rig's log handler takes when it adds a line.
        lock (rig.Lines) text = rig.Lines.Last(l => l.StartsWith("GetWindowsUniqueIdentification Succeed:", StringComparison.Ordinal))["GetWindowsUniqueIdentification Succeed:".Length..];
        Assert.Equal(Md5Sum(text), id);
        Assert.StartsWith(SystemInfo.deviceModel + Application.Settings.Device.DeviceName + SystemInfo.deviceUniqueIdentifier, text);
        Assert.EndsWith(SystemInfo.systemMemorySize.ToString(System.Globalization.CultureInfo.InvariantCulture), text);
        Assert.Contains("UniqueIdentification:" + id, rig.Lines);

        // A new process reads the machine again: the same answer.
        Application.Settings = new PlatformSettings { PersistentDataPath = rig.DataDir, PackagePath = rig.PackageDir, SystemMemorySize = SystemInfo.systemMemorySize };
        // Memory size is part of the hashed text, so it is carried over to the new settings. The
        // identifier must not depend on anything else held by the old settings object.
        Assert.Equal(id, Util.GetWindowsUniqueIdentification());
        Application.Settings.DeviceId = "another machine";
        // Changing the device id alone changes the hashed text, and so the result.
        Assert.NotEqual(id, Util.GetWindowsUniqueIdentification());
    }
}
