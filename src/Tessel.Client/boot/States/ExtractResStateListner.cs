/*
 * On entry the state posts its status text and starts a routine that copies the extraction list
 * into the data folder, then fetches and unpacks the listed archives one after another. The
 * routine never changes state itself: it raises m_finish_state, and OnStateUpdate polls that flag
 * and moves the boot on once memory is not low. Debug mode skips the routine and moves on at once.
 * A refused list name, a missing list and an empty list also raise the flag, because the boot
 * would otherwise wait here forever.
 */
using System.Collections;
using System.Globalization;
using Tessel.Engine;

namespace Tessel;

/// <summary>
/// "ExtractRes": unpacks the archives shipped in the package (the extraction list names them) into the data
/// folder, with progress on the boot screen. A damaged archive is reported and skipped so the boot goes on; records
/// whose names would leave the data folder are refused by the unpacker.
/// </summary>
public sealed class ExtractResStateListner : IGameStateListner
{
    public bool m_finish_state;
    public List<string>? m_files;
    /// <summary>
    /// Entries dealt with so far, including refused and failed ones; it drives both the percentage
    /// and the end of the run.
    /// </summary>
    public int m_file_count;

    /// <summary>
    /// Weight of the expansion file in the progress figure: it counts as much as ten list entries.
    /// </summary>
    private const int ObbMax = 10;

    public override void OnStateEnter(GameState pCurState)
    {
        Util.Log("enter ExtractResStateListner");
        BootStateCommon.Post(NotiConst.UPDATE_MESSAGE, BootStateCommon.Value("GameResExtract"));
        CheckExtractResource();
    }

    public void CheckExtractResource()
    {
        if (AppConst.DebugMode)
        {
            ToNextState();
            return;
        }
        BootStateCommon.StartRoutine(OnExtractResource());
    }

    public override void OnStateUpdate(GameState pCurState, float elapseTime)
    {
        // While memory is low the finished state just waits, and the test is repeated on the next
        // update.
        if (m_finish_state && !AppConst.IsLowMemoryState) ToNextState();
    }

    public void ToNextState()
    {
        if (AppConst.UpdateMode) BootStateCommon.Loop?.ToUpdateVersionFileState();
        else BootStateCommon.Loop?.ToPreResState();
    }

    private static void Report(string text)
    {
        Log.Warning(text);
        Seams.ErrorReports.Send(text);
    }

    public IEnumerator OnExtractResource()
    {
        string data = Util.DataPath;
        string res = Util.AppContentPath;
        foreach (var d in new[] { "", "client/luaconfig/", "ldata/", "rdata/" }) Directory.CreateDirectory(data + d);

        string list = BootStateCommon.Value("FireTxt");
        if (list.Length == 0 || !SafePath.IsSafeRelative(list))
        {
            if (list.Length > 0) Report("extraction list name refused, it leaves the folder: " + list);
            m_finish_state = true;
            yield break;
        }
        string inList = res + list, outList = data + list;
        // The old copy goes first, so a failed copy below is not hidden by a list left from an
        // earlier run.
        TryDelete(outList);
        Util.Log(inList);
        Util.Log(outList);

        bool android = Application.platform == RuntimePlatform.Android;
        if (android)
        {
            var req = WebRequest.Get(inList);
            yield return req.SendWebRequest();
            if (req.data is { } bytes && !req.isNetworkError && !req.isHttpError) TryWrite(outList, bytes);
            req.Dispose();
        }
        else if (File.Exists(inList)) TryWrite(outList, File.ReadAllBytes(inList));
        // Without a list there is nothing to unpack, which counts as finished and not as an error.
        if (!File.Exists(outList))
        {
            m_finish_state = true;
            yield break;
        }
        if (string.IsNullOrEmpty(AppConst.UseAssetBundlePre)) BootStateCommon.Config.WriteUpdateState("update");

        // Names are joined straight onto folder paths, so surrounding blanks are cut; blank lines
        // must not count towards the total.
        m_files = File.ReadAllLines(outList).Where(l => l.Trim().Length > 0).Select(l => l.Trim()).ToList();
        if (m_files.Count == 0)
        {
            m_finish_state = true;
            m_files = null;
            yield break;
        }
        int total = m_files.Count;
        int obbCount = 0;
        // With five entries and the expansion file first, its completion gives (10 + 0) * 100 / 15
        // = 66.7, and the next entry starts from (10 + 1) * 100 / 15 = 73.3, shown as 74.
        double Overall() => (obbCount + m_file_count) * 100.0 / (ObbMax + total);

        for (int i = 0; i < total; i++)
        {
            string entry = m_files[i];
            // The entry is only a marker here: the path comes from the platform service. On other
            // platforms such a name is handled as an ordinary archive.
            if (android && entry.Contains("obb", StringComparison.Ordinal))
            {
                yield return ExtractObb(data, total, () => obbCount = ObbMax);
                // The weight is credited even when the expansion file is absent or unreadable, so
                // the percentage still advances.
                obbCount = ObbMax;
                BootStateCommon.Post(NotiConst.UPDATE_PROGRESS, Overall());
                m_file_count++;
                // The continue below bypasses the completion test at the foot of the loop, so a
                // list ending with this entry has to finish here.
                if (m_file_count >= total)
                {
                    m_finish_state = true;
                    BootStateCommon.Post(NotiConst.UPDATE_MESSAGE, BootStateCommon.Value("ExractResSuc"));
                    BootStateCommon.Post(NotiConst.UPDATE_PROGRESS, 100);
                }
                continue;
            }
            float p = (float)Math.Ceiling(Overall());
            BootStateCommon.Post(NotiConst.UPDATE_MESSAGE, BootStateCommon.Value("GameResExtract") + p.ToString(CultureInfo.InvariantCulture) + "%");
            BootStateCommon.Post(NotiConst.UPDATE_PROGRESS, p);

            if (!SafePath.IsSafeRelative(entry))
            {
                Report("init data error:archive name leaves the package folder: " + entry);
                // A refused entry still counts, otherwise the total would not be reached and the
                // state would not finish.
                m_file_count++;
            }
            else
            {
                string inPath = res + entry, outPath = data + entry;
                TryDelete(outPath);
                Directory.CreateDirectory(Path.GetDirectoryName(outPath)!);
                if (android)
                {
                    var req = WebRequest.Get(inPath);
                    yield return req.SendWebRequest();
                    // Here the archive is unpacked from memory; the other branch first copies it
                    // into the data folder and unpacks that copy.
                    if (req.data is { } bytes && !req.isNetworkError && !req.isHttpError) Unpack(entry, () => ResourceArchives.ExtractBytes(data, bytes, Extracted));
                    else Report("init data error:" + req.error);
                    req.Dispose();
                    m_file_count++;
                    if (AppConst.LowSystemMode) yield return new WaitForSeconds(0.2f);
                }
                else
                {
                    if (File.Exists(inPath) && TryWrite(outPath, File.ReadAllBytes(inPath)))
                        Unpack(entry, () => ResourceArchives.ExtractFile(outPath, data, Extracted));
                    m_file_count++;
                    // Unpacking is synchronous, so this pause is what lets frames be drawn between
                    // archives; without it the whole list would run in one go.
                    yield return new WaitForSeconds(AppConst.LowSystemMode ? 0.2f : 0.05f);
                }
                // The copied archive is needed only while it is unpacked.
                TryDelete(outPath);
            }
            if (m_file_count >= total)
            {
                m_finish_state = true;
                BootStateCommon.Post(NotiConst.UPDATE_MESSAGE, BootStateCommon.Value("ExractResSuc"));
            }
        }
    }

    // Extracted files count as installed for the update that follows.
    private static void Extracted(string path) => ResUpdateManager.Instance?.UnCompressFileCache(path);

    /// <summary>A damaged archive stops only itself: what it held before the damage stays, the rest of the list goes on.</summary>
    private static void Unpack(string entry, Action unpack)
    {
        // Exception types outside this filter would end the routine before m_finish_state is set,
        // leaving the boot in this state.
        try { unpack(); }
        catch (Exception e) when (e is InvalidDataException or IOException or EndOfStreamException or UnauthorizedAccessException or ArgumentException)
        {
            Report("init data error:" + entry + ": " + e.Message);
        }
    }

    /// <summary>
    /// Calls done only after an unpack attempt, even one that Unpack reported as damaged; no path
    /// or a failed read ends the routine without it.
    /// </summary>
    private IEnumerator ExtractObb(string data, int total, Action done)
    {
        string path = AppFacade.Instance.Service<IBootPlatform>().ObbPath();
        if (string.IsNullOrEmpty(path)) yield break;
        var req = WebRequest.Get("file://" + path);
        yield return req.SendWebRequest();
        if (req.data is not { } bytes || req.isNetworkError || req.isHttpError)
        {
            Report("init data error:" + req.error);
            req.Dispose();
            yield break;
        }
        req.Dispose();
        Unpack("obb", () => ResourceArchives.ExtractBytes(data, bytes, Extracted));
        done();
    }

    /// <summary>
    /// False means the failure was already reported, so callers simply skip what depends on the
    /// file.
    /// </summary>
    private static bool TryWrite(string path, byte[] bytes)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            AtomicFile.WriteAllBytes(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report("init data error:" + e.Message);
            return false;
        }
    }

    /// <summary>
    /// A failed delete is only logged, so callers must cope with the file still being there.
    /// </summary>
    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("cannot delete " + path + ": " + e.Message); }
    }

    public override void Free() { }
}
