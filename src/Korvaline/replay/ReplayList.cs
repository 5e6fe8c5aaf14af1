/*
 * Shows the replays of a library in a fixed set of rows, one page at a time, and acts on the row
 * whose button is pressed. Starting wires the buttons and calls Refresh, which reads the folders
 * into one list, pulls the page number back into range and has Show fill the rows. Turning a page
 * only redraws from that list, while keeping, deleting or failing to read a replay goes through
 * Refresh again. A row number means something only together with the current page, so the rows,
 * the page and the list must change together.
 */
using Korvaline.Engine;

namespace Korvaline;

/// <summary>One row of the Replays screen, as the layout made it.</summary>
public sealed class ReplayRowView
{
    public required SceneObject Root;
    public required Text Title;
    public required Text Detail;
    public required Button Play;
    public required Button Keep;
    public required Text KeepLabel;
    public required Button Delete;
}

/// <summary>
/// The Replays screen: the library's replays, newest first, a page at a time — scene, car, date and length, with
/// Play, Keep (an automatic replay is kept for good) and Delete. A file that cannot be played says why.
/// </summary>
public sealed class ReplayList : Component
{
    public List<ReplayRowView> Rows = new();
    public Text? PageLabel;
    public Text? Status;
    public Text? Empty;
    public Button? PreviousPage;
    public Button? NextPage;
    /// <summary>Makes the viewer's screen for a replay that is played.</summary>
    public Func<Replay, ReplayViewerView>? ViewerLayout;
    /// <summary>Where the viewer goes back to.</summary>
    public string ReturnScene = "";

    [NonSerialized] List<ReplayEntry> _entries = new();
    [NonSerialized] int _page;
    /// <summary>
    /// Chosen on the first use of Library and held from then on, so a recorder whose library is set
    /// later is not picked up.
    /// </summary>
    [NonSerialized] ReplayLibrary? _library;

    public IReadOnlyList<ReplayEntry> Entries => _entries;
    public int Page => _page;
    /// <summary>
    /// Rounds up: 21 entries in 10 rows give (21 + 9) / 10 = 3 pages. An empty list still counts as
    /// one page, and the inner Max avoids dividing by zero when there are no rows.
    /// </summary>
    public int PageCount => Math.Max(1, (_entries.Count + Rows.Count - 1) / Math.Max(1, Rows.Count));

    /// <summary>The library listed: the recorder's, else the user's replay folder.</summary>
    public ReplayLibrary Library => _library ??= Object.OwnerHost is { } h && ReplayRecorder.For(h)?.Library is { } l ? l : new ReplayLibrary(ReplayLibrary.DefaultFolder());

    protected override void OnStart()
    {
        PreviousPage?.OnClick.AddListener(Previous);
        NextPage?.OnClick.AddListener(Next);
        for (int i = 0; i < Rows.Count; i++)
        {
            // Each handler needs its own copy: the loop variable is shared, and by the time of a
            // click it would equal Rows.Count.
            int row = i;
            Rows[i].Play.OnClick.AddListener(() => Play(row));
            Rows[i].Keep.OnClick.AddListener(() => Keep(row));
            Rows[i].Delete.OnClick.AddListener(() => Delete(row));
        }
        Refresh();
    }

    /// <summary>Reads the library again and shows the current page.</summary>
    public void Refresh()
    {
        _entries = Library.List();
        // Deleting the only entry of the last page leaves the page number one too high; with 11
        // entries in 10 rows, page 1 becomes page 0.
        _page = Math.Clamp(_page, 0, PageCount - 1);
        Show();
    }

    void Show()
    {
        int first = _page * Rows.Count;
        for (int i = 0; i < Rows.Count; i++)
        {
            var row = Rows[i];
            int index = first + i;
            if (index >= _entries.Count) { row.Root.SetActive(false); continue; }
            row.Root.SetActive(true);
            var e = _entries[index];
            // A header can be present along with a problem, so the title is still shown for some
            // files that cannot be played.
            if (e.Header != null)
            {
                var h = e.Header;
                row.Title.Value = $"{h.SceneTitle}  ·  {h.Car}";
                row.Detail.Value = e.Problem == null
                    ? $"{h.RecordedUtc.ToLocalTime():ddd d MMM yyyy, HH:mm}  ·  {Replay.FormatLength(h.Seconds)}{(e.Kept ? "  ·  kept" : "")}"
                    : "Cannot be played: " + e.Problem;
            }
            else
            {
                row.Title.Value = Path.GetFileName(e.Path);
                row.Detail.Value = "Cannot be played: " + e.Problem;
            }
            row.Play.Object.SetActive(e.Playable);
            // Delete is left alone here, so an unplayable file can still be removed.
            row.Keep.Object.SetActive(e.Playable && !e.Kept);
        }
        if (PageLabel != null) PageLabel.Value = _entries.Count > Rows.Count ? $"Page {_page + 1} of {PageCount}" : "";
        PreviousPage?.Object.SetActive(_page > 0);
        NextPage?.Object.SetActive(_page < PageCount - 1);
        Empty?.Object.SetActive(_entries.Count == 0);
    }

    ReplayEntry? EntryAt(int row)
    {
        int index = _page * Rows.Count + row;
        return index < _entries.Count ? _entries[index] : null;
    }

    public void Previous() { if (_page > 0) { _page--; Show(); } }
    public void Next() { if (_page < PageCount - 1) { _page++; Show(); } }

    public void Play(int row)
    {
        var e = EntryAt(row);
        if (e == null || Object.OwnerHost is not { } host) return;
        // Listing read only the header; the whole file is read now and can still fail.
        if (!ReplayFile.TryRead(e.Path, out var replay, out var problem)) { Say($"This replay cannot be played: {problem}."); Refresh(); return; }
        if (ViewerLayout == null) { Say("The viewer is missing."); return; }
        ReplayViewer.Open(host, replay, ViewerLayout, ReturnScene.Length > 0 ? ReturnScene : null);
    }

    public void Keep(int row)
    {
        var e = EntryAt(row);
        if (e == null || e.Kept) return;
        Say(Library.Keep(e.Path) != null ? "Kept: it stays until you delete it." : "This replay could not be kept.");
        // A kept file has moved, so the path in the old entry no longer holds.
        Refresh();
    }

    public void Delete(int row)
    {
        var e = EntryAt(row);
        if (e == null) return;
        Say(Library.Delete(e.Path) ? "Deleted." : "This replay could not be deleted.");
        Refresh();
    }

    void Say(string text) { if (Status != null) Status.Value = text; }
}
