/*
 * Checks where copied text lives: in the engine itself until Clipboard.Use gives it a host
 * clipboard, and from then on in that one for both reads and writes. DesktopClipboard plays the
 * host's part and logs the copies it receives.
 */
using System.Collections.Generic;
using System.Threading.Tasks;
using Engine.Devices;
using Engine.Hosting;
using Engine.Tests.Core;
using Xunit;

namespace Engine.Tests.Input;

public sealed class ClipboardTests
{
    [Fact]
    public async Task Without_a_host_clipboard_each_engine_keeps_what_was_copied_to_it()
    {
        // The other engine lives and ends inside the task, which is awaited before mine is
        // created, so the empty text below shows that nothing was carried over.
        string other = await Task.Run(() =>
        {
            using HeadlessHost host = TestHosts.Create();
            Clipboard.Text = "from the other engine";
            return Clipboard.Text;
        });

        using HeadlessHost mine = TestHosts.Create();
        Assert.Equal("", Clipboard.Text);
        Clipboard.Text = "copied";
        Assert.Equal("copied", Clipboard.Text);
        Assert.Equal("from the other engine", other);
    }

    [Fact]
    public void A_host_clipboard_takes_every_copy_from_then_on_and_answers_every_read()
    {
        using HeadlessHost host = TestHosts.Create();
        Clipboard.Text = "kept by the engine";
        var desktop = new DesktopClipboard("on the desktop");

        Clipboard.Use(host.Context, desktop);

        Assert.Equal("on the desktop", Clipboard.Text);
        Clipboard.Text = "shared";
        // "kept by the engine" is absent from the list: text copied before Use is not passed on.
        Assert.Equal(new[] { "shared" }, desktop.Copies);
        Assert.Equal("shared", Clipboard.Text);
    }

    private sealed class DesktopClipboard : IClipboard
    {
        private string _text;

        public DesktopClipboard(string text) => _text = text;

        public List<string> Copies { get; } = new();

        public string GetText() => _text;

        public void SetText(string text)
        {
            Copies.Add(text);
            _text = text;
        }
    }
}
