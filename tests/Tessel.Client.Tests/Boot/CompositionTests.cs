/*
 * Checks that the client refuses to start, or to use a seam, while a required part is missing. The
 * seams are found by reflection, so a new writable reference-type property on ClientComposition
 * becomes a test case by itself.
 */
using System.Reflection;
using Tessel.Engine;

namespace Tessel.Client.Tests.Boot;

/// <summary>The client's composition: the desktop's and the tests' one way of putting the client together.</summary>
public class CompositionTests
{
    public static TheoryData<string> Seams() =>
        new(typeof(ClientComposition).GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.CanWrite && !p.PropertyType.IsValueType).Select(p => p.Name));

    [Theory]
    [MemberData(nameof(Seams))]
    public void A_seam_left_unwired_stops_the_start_up_before_anything_is_built(string seam)
    {
        ClientScene.ResetProcessState();
        var client = new ClientComposition();
        // Clears just one seam, so the error must name it.
        typeof(ClientComposition).GetProperty(seam)!.SetValue(client, null);

        var e = Assert.Throws<InvalidOperationException>(() => client.Build());
        Assert.Contains(seam, e.Message);
        // Neither the host object nor a registered manager may exist, which shows that the check
        // ran before building began.
        Assert.Null(GameObject.Find(Facade.HostObjectName));
        Assert.Empty(Facade.RegisteredNames);
    }

    [Fact]
    public void A_seam_asked_for_before_the_composition_ran_is_a_clear_error_not_a_silent_default()
    {
        ClientScene.ResetProcessState();
        // Only the reset has run here, so no reporter is wired and the call must name the missing
        // interface.
        var e = Assert.Throws<InvalidOperationException>(() => Tessel.Seams.ErrorReports.Send("lost"));
        Assert.Contains(nameof(IErrorReporter), e.Message);
    }
}
