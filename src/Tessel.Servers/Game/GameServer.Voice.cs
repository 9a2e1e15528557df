/*
 * Gathers one voice clip per connection in `s.Upload` and passes it on once it is whole. `Handle`
 * calls `VoicePiece` for each piece, from the connection's own read loop, so the upload needs no
 * lock. A piece at offset 0 starts a clip and later ones must follow without gaps. The piece that
 * reaches the total triggers the WAV check, then `Relay`, which takes `_gate` to queue the clip
 * for the other players.
 */
namespace Tessel.Servers.Game;

// Voice messages: a clip comes in as pieces of one client's frames, is checked whole, and goes out to everyone else
// in pieces of its own, so a clip larger than any client frame still travels and a broken one reaches nobody.
public sealed partial class GameServer
{
    private void VoicePiece(GameConnection s, uint total, uint offset, ReadOnlySpan<byte> piece)
    {
        var who = s.Player;
        if (who == null) { Notice(s, "log in first", GameCommand.Voice); return; }
        var up = s.Upload;
        if (offset == 0)
        {
            if (up is { Discarding: false })
                Notice(s, $"voice: the unfinished clip ({up.Received} of {up.Total} bytes) is dropped, a new one began", GameCommand.Voice);
            string? refusal = null;
            // The size is checked first, so a clip of a wrong size never draws on the voice
            // allowance. The whole clip is charged here, at its first piece.
            if (total is < GameFrames.MinVoiceBytes or > GameFrames.MaxVoiceBytes)
                refusal = $"voice: a clip has {GameFrames.MinVoiceBytes} to {GameFrames.MaxVoiceBytes} bytes, not {total}";
            else if (!s.Voice.TryTake(total))
                refusal = $"voice: too much voice; a clip of {total} bytes can go in {s.Voice.Wait(total).TotalSeconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)} s (at most {Number(s.Voice.PerSecond)} bytes a second)";
            if (refusal != null) Notice(s, refusal + "; nothing was sent", GameCommand.Voice);
            // A refused clip gets an upload too, so its later pieces are swallowed below instead
            // of each drawing the "no clip began" notice.
            s.Upload = up = new VoiceUpload(total, discard: refusal != null);
        }
        else if (up == null)
        {
            Notice(s, $"voice: a piece at offset {offset} but no clip began (a clip's first piece has offset 0)", GameCommand.Voice);
            return;
        }

        if (!up.Discarding)
        {
            // With 600 of 1000 bytes in, only offset 600 is accepted, and 500 bytes there would
            // end at 1100 and fail.
            string? error = total != up.Total ? $"a piece says the clip has {total} bytes, its first piece said {up.Total}"
                : offset != up.Received ? $"a piece at offset {offset}, the next is at {up.Received}"
                : piece.IsEmpty ? "an empty piece"
                : offset + (long)piece.Length > total ? $"a piece of {piece.Length} bytes at offset {offset} runs past the clip's {total} bytes"
                : null;
            if (error != null)
            {
                Notice(s, $"voice: {error}; the clip is dropped", GameCommand.Voice);
                s.Upload = up = new VoiceUpload(up.Total, discard: true);
            }
        }
        if (up.Discarding)
        {
            // The rest of a refused clip is read and forgotten without a notice per piece.
            up.Received = offset + (long)piece.Length;
            // The end is judged by the offset the client states, since skipped pieces are not
            // counted up.
            if (up.Received >= up.Total) s.Upload = null;
            return;
        }

        up.Data!.Write(piece);
        up.Received += piece.Length;
        if (up.Received < up.Total) return;
        s.Upload = null;
        // The stream's buffer can be longer than what was written, hence the cut to the total.
        var clip = up.Data.GetBuffer().AsSpan(0, (int)up.Total);
        if (!WavFile.TryRead(clip, out var info) || info.IsFloat || info.BitsPerSample != 16 || info.Channels is < 1 or > 2
            || info.SampleRate is < GameFrames.MinVoiceRate or > GameFrames.MaxVoiceRate || info.DataLength == 0)
        {
            Notice(s, $"voice: the clip is not a 16-bit PCM WAV file (mono or stereo, {GameFrames.MinVoiceRate} to {GameFrames.MaxVoiceRate} Hz); nothing was sent", GameCommand.Voice);
            return;
        }
        // 24000 frames at 16000 Hz give 1500 ms.
        Relay(s, who, clip, (uint)(info.Frames * 1000 / info.SampleRate));
    }

    private void Relay(GameConnection s, Player who, ReadOnlySpan<byte> clip, uint ms)
    {
        // Connections relay concurrently and this runs outside `_gate`, hence the atomic
        // increment.
        uint id = (uint)Interlocked.Increment(ref _nextVoice);
        var pieces = new List<byte[]>();
        for (int at = 0; at < clip.Length; at += GameFrames.VoicePieceBytes)
        {
            var piece = clip.Slice(at, Math.Min(GameFrames.VoicePieceBytes, clip.Length - at));
            pieces.Add(new MessageWriter(GameCommand.Spoke).Int(who.Id).String(who.Name).Uint(id).Uint(ms)
                .Uint((uint)clip.Length).Uint((uint)at).Bytes(piece).ToFrame());
        }
        int listeners = 0;
        // Held across all sends, so two clips' pieces cannot interleave in a listener's queue.
        lock (_gate)
        {
            foreach (var p in _players.Values)
            {
                // Bots have no session.
                if (p.Session == null || p == who) continue;
                foreach (var f in pieces) p.Session.Send(f);
                listeners++;
            }
        }
        s.Send(new MessageWriter(GameCommand.Voiced).Uint(id).Uint((uint)clip.Length).Uint(ms).Int(listeners).ToFrame());
        Activity?.Invoke($"voice {who.Name}: {clip.Length} bytes, {ms} ms, to {listeners} player(s)");
    }
}
