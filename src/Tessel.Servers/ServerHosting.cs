using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Tessel.Servers;

/// <summary>
/// How the servers build their Kestrel applications. They live inside other programs (the tool's serve commands,
/// the client with its in-process servers, tests), so they must not take the process's Ctrl+C and SIGTERM: the
/// default host lifetime swallows both signals to stop only its own web application, which leaves the process
/// running with its servers gone. The program that owns the process decides when the servers stop.
/// </summary>
internal static class ServerHosting
{
    public static WebApplicationBuilder CreateBuilder(string? contentRoot = null)
    {
        var options = new WebApplicationOptions { Args = Array.Empty<string>() };
        if (contentRoot != null) options = new WebApplicationOptions { Args = Array.Empty<string>(), ContentRootPath = contentRoot };
        var builder = WebApplication.CreateSlimBuilder(options);
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton<IHostLifetime, ProcessOwnedLifetime>();
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        return builder;
    }

    /// <summary>A lifetime that neither waits for nor listens to anything: start and stop come from the owner.</summary>
    private sealed class ProcessOwnedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
