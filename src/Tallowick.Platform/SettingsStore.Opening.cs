namespace Tallowick.Platform;

// Opening the settings file: what is there is read (a damaged file's copy set aside first), and
// whether a write can succeed is found out once, at the start.
public sealed partial class SettingsStore
{
    private void Open(bool probe)
    {
        var path = FilePath!;
        RemoveStaleTemporary(path + TempSuffix);
        _target = path;
        var facts = FileFacts.Of(path);
        if (facts.Kind == PathKind.Link && !FollowLink(path, ref facts)) return;
        if (_target != path) RemoveStaleTemporary(_target + TempSuffix);

        switch (facts.Kind)
        {
            case PathKind.Missing:
                break; // first run
            case PathKind.Regular:
                if (!Read(path)) return;
                if (facts.ReadOnly)
                {
                    CannotSave($"settings file {_target} is read-only, so it was read and is left as it is", SettingsNotice.ReadOnly);
                    return;
                }
                break;
            default:
                CannotSave($"{path} is not a regular file, so it was not read and is left alone");
                return;
        }
        if (probe && !_unwritable) ProbeWritable(_target);
    }

    /// <summary>
    /// A settings file that is a link: followed when what it names is missing, empty or a JSON
    /// object (a settings file, perhaps a damaged one); anything else is someone else's file and is
    /// left untouched, and the run plays in memory. False when nothing more should happen.
    /// </summary>
    private bool FollowLink(string path, ref FileFacts facts)
    {
        string? target = null;
        try { target = new FileInfo(path).ResolveLinkTarget(returnFinalTarget: true)?.FullName; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* a loop, or a link we may not read */ }
        var there = target is null ? new FileFacts(PathKind.Other, 0, 0, 0) : FileFacts.Of(target);
        if (there.Kind == PathKind.Regular && !LooksLikeSettings(target!))
        {
            CannotSave($"{path} is a link to {target}, which is not a settings file, so it was not read and is left untouched", SettingsNotice.NotOurs);
            return false;
        }
        if (there.Kind is not (PathKind.Regular or PathKind.Missing))
        {
            CannotSave($"{path} is a link to {target ?? "nothing that can be reached"}, which is not a regular file, so it was not read and is left alone");
            return false;
        }
        _target = target!;
        facts = there;
        return true;
    }

    /// <summary>Empty, or beginning as a JSON object does (after a byte order mark and white space).</summary>
    private static bool LooksLikeSettings(string path)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
            var buffer = new byte[4096];
            while (true)
            {
                var n = f.Read(buffer);
                if (n == 0) return true;
                var span = buffer.AsSpan(0, n);
                if (f.Position == n && span.StartsWith("\uFEFF"u8)) span = span[3..];
                foreach (var b in span)
                {
                    if (b is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') continue;
                    return b == (byte)'{';
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Reads and checks the file; false when nothing more should happen to it this run.</summary>
    private bool Read(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // What cannot be read is never replaced.
            CannotSave($"settings file {path} could not be read ({e.Message}); starting from defaults");
            return false;
        }

        var leftOut = new List<string>();
        var problems = new SettingsFileParser(_ints, _texts, _otherParts).Parse(bytes, leftOut);
        if (problems.Count == 0 && leftOut.Count == 0) return true;

        var damaged = problems.Count > 0;
        var stamp = path + (damaged ? ".corrupt-" : ".large-") + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'");
        var aside = stamp;
        // A copy set aside earlier in the same second keeps its name (so does anything else there,
        // a dangling link included); this one takes the next free one.
        for (var n = 2; FileFacts.Taken(aside); n++) aside = stamp + "-" + n;
        var kept = $"kept {_ints.Count} numbers and {_texts.Count(p => p.Value.Present)} texts";
        var tooLarge = $"more than the game keeps ({Listed(leftOut)}; a key, text or part over {SettingsFileParser.Size(MaxKeptValue)} is never kept): what is left out is not written back";
        try
        {
            // The bytes as read, in a new file only (never through a link), on the disk before
            // anything replaces the original.
            using (var copy = new FileStream(aside, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                copy.Write(bytes);
                copy.Flush(flushToDisk: true);
            }
            if (damaged)
            {
                _log.Warning($"settings file {path} is damaged: {Listed(problems)}; {kept}, and copied the file to {aside}");
                _notices.Tell(new SettingsNotice(SettingsNoticeKind.Damaged, Path.GetFileName(aside)));
            }
            if (leftOut.Count > 0) _log.Warning($"settings file {path} holds {tooLarge}; the file as it was is kept in {aside}");
            _repairDue = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Never overwrite what we could not keep: stay in memory for this run.
            if (damaged)
            {
                _log.Warning($"settings file {path} is damaged: {Listed(problems)}; {kept}, but could not copy it aside ({e.Message})");
                _notices.Tell(new SettingsNotice(SettingsNoticeKind.Damaged));
                CannotSave($"the damaged settings file {path} is left as it is");
            }
            else CannotSave($"settings file {path} holds {tooLarge} and could not be copied aside ({e.Message}), so it is left as it is");
            return false;
        }
    }

    private void CannotSave(string why, string? toPlayer = null) =>
        CannotSaveAsSaid($"{why}; progress cannot be saved and is kept in memory for this run only", why, toPlayer);

    private void CannotSaveAsSaid(string line, string why, string? toPlayer = null)
    {
        _unwritable = true;
        _repairDue = false;
        _writer.CannotSave(why);
        _log.Error(line);
        _notices.Tell(new SettingsNotice(SettingsNoticeKind.CannotSave, Why: toPlayer));
    }

    private void RemoveStaleTemporary(string tmp)
    {
        try
        {
            if (FileFacts.Of(tmp).Kind is not (PathKind.Regular or PathKind.Link)) return;
            File.Delete(tmp);
            _log.Info($"removed {tmp}, left by a write that did not finish");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the probe below tells */ }
    }

    /// <summary>Whether a write can succeed: the folder exists or can be made, and a file can be made in it.</summary>
    private void ProbeWritable(string target)
    {
        var tmp = target + TempSuffix;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            using (new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None)) { }
            File.Delete(tmp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            CannotSave($"cannot write settings to {Path.GetDirectoryName(target)} ({e.Message})");
        }
    }
}
