using System.Collections.Generic;
using Engine.Hosting;

namespace Engine.Networking;

/// <summary>
/// Watches the requests of one engine for their timeouts. The deadline is kept on the engine's real-time clock,
/// so a headless run on simulated time times out as the game would see it.
/// </summary>
internal sealed class WebRequestSystem : IEngineSystem
{
    private readonly EngineContext _context;
    private readonly List<WebRequest> _running = new();

    private WebRequestSystem(EngineContext context)
    {
        _context = context;
    }

    public static WebRequestSystem For(EngineContext context) => context.GetSystem(static ctx => new WebRequestSystem(ctx));

    public double Now => _context.TimeState.RealtimeSinceStartup;

    public void Add(WebRequest request) => _running.Add(request);

    public void Remove(WebRequest request) => _running.Remove(request);

    public void FixedStep()
    {
    }

    // A request that times out only posts its completion here, so the list does not change under the loop.
    public void FrameStep()
    {
        double now = Now;
        for (int i = _running.Count - 1; i >= 0; i--)
        {
            _running[i].CheckTimeout(now);
        }
    }
}
