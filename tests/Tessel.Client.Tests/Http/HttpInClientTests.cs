using Tessel.Client.Tests.Boot;
using Tessel.Engine;

namespace Tessel.Client.Tests.Http;

/// <summary>The request layer inside the client's own scene: found by registry name, polled by the frame loop, routines on the game manager.</summary>
public class HttpInClientTests : IClassFixture<ContentFixture>
{
    private readonly ContentFixture F;
    public HttpInClientTests(ContentFixture f) { F = f; F.Fresh(); }

    [Fact]
    public void The_registered_manager_delivers_requests_and_collects_host_error_reports()
    {
        using var t = new BootTestHost();
        ResRequest.Shutdown();
        try
        {
            t.Host.Step();
            var http = AppFacade.Instance.GetManager<HTTPManager>(ManagerName.HTTPManager);
            Assert.NotNull(http);
            HTTPManager.TakeQueuedErrors();

            HTTPResponse? got = null;
            http!.Request(F.Main("res/small.bin?v=1"), "GET", 5000, r => got = r).Start();
            byte[]? res = null;
            new ResRequest().RequestMemoryAsync(new MemoryQuest { RelativePath = F.Main("res/data.bin?v=1"), timeout = 5 }, (ok, b) => res = b, false);
            Assert.True(t.Host.StepUntilReal(() => got != null && res != null, TimeSpan.FromSeconds(10)));
            Assert.Equal(F.Small, got!.responseBytes);
            Assert.Equal(F.Data, res);
            Assert.Empty(http.m_requests);

            // The boot meanwhile reached the hand-over, whose own reports (no main script here) are not this test's.
            HTTPManager.TakeQueuedErrors();
            // Within the interval after a batch, a report waits in the queue for the manager's frame step.
            ((HttpErrorReports)Seams.ErrorReports).m_last_error_sent_time = (int)Time.realtimeSinceStartup;
            Seams.ErrorReports.Send("load remote config error :x");
            Assert.Equal(new[] { "load remote config error :x" }, HTTPManager.TakeQueuedErrors());
        }
        finally
        {
            ResRequest.Shutdown();
        }
    }
}
