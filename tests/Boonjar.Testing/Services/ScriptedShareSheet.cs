using Boonjar.Platform.Services.Share;

namespace Boonjar.Testing;

/// <summary>A share sheet that records what it was asked to share and reports back what the test says.</summary>
public sealed class ScriptedShareSheet : ScriptedService, IShareSheet
{
    public sealed class Sheet
    {
        internal ScriptedShareSheet Owner;
        public ShareRequest Request;
        /// <summary>The request's text, link and files as they were when the sheet opened.</summary>
        public string Text, Url;
        public IReadOnlyList<string> Files;
        /// <summary>The first file's bytes as they were when the sheet opened; null when it was missing.</summary>
        public byte[] FileBytes;
        public bool Answered { get; private set; }

        /// <summary>The player picks a target (or cancels): the completion is told on the main thread.</summary>
        public void Complete(ShareResult result, string appId = "")
        {
            if (Answered) return;
            Answered = true;
            var done = Request.Callback;
            if (done != null) Owner.Deliver(() => done(result, appId ?? ""));
        }
    }

    public List<Sheet> Sheets { get; } = new();

    /// <summary>When set, every sheet answers by itself with this outcome and <see cref="AutoAppId"/>.</summary>
    public ShareResult? AutoResult { get; set; }
    public string AutoAppId { get; set; } = "";

    /// <summary>Called as each sheet opens, after it is recorded.</summary>
    public Action<Sheet> Opened { get; set; }

    protected override void Reset() => Sheets.Clear();

    public void Show(ShareRequest request)
    {
        var sheet = new Sheet
        {
            Owner = this, Request = request, Text = request.Text, Url = request.Url, Files = request.Files.ToArray(),
            FileBytes = request.Files.Count > 0 && File.Exists(request.Files[0]) ? File.ReadAllBytes(request.Files[0]) : null,
        };
        Sheets.Add(sheet);
        Opened?.Invoke(sheet);
        if (AutoResult is ShareResult result) sheet.Complete(result, AutoAppId);
    }
}
