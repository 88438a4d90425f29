namespace Plankway.Tests.Desktop;

/// <summary>
/// The hidden serialisation self-check run in the built program: against the native build (PLANKWAY_TEST_EXE) it is
/// the one place the build-time XML code, the byte forms and the refusal of other types are run natively.
/// </summary>
public sealed class SerializationSelfCheckTests
{
    [Fact]
    public void TheXmlSelfCheckPassesInTheBuiltProgram()
    {
        using var game = GameProcess.Start(["--self-check", "xml"]);
        var exit = game.WaitForExit(TimeSpan.FromSeconds(60));

        Assert.True(exit == 0, $"exit code {exit}:\n{game.Output}\n{game.Errors}");
        Assert.Equal("self-check xml: all passed", game.OutputLines[^1]);
        Assert.DoesNotContain("FAILED", game.Output, StringComparison.Ordinal);
        Assert.Empty(game.ErrorLines);

        // Each build checks what it does with a type that has no build-time code: the JIT build serialises it by
        // reflection, a native or trimmed build refuses it with its message.
        var jit = game.OutputLines[0] == "self-check xml (JIT build)";
        Assert.True(jit || game.OutputLines[0] is "self-check xml (native build)" or "self-check xml (trimmed build)", game.OutputLines[0]);
        Assert.Contains(game.OutputLines, l => l.StartsWith("ok ", StringComparison.Ordinal) &&
            l.Contains(jit ? "goes to the reflection serialiser" : "is refused with its message", StringComparison.Ordinal));
        Assert.Contains("ok      xml full: written as the platform serialiser writes it (culture de-DE)", game.OutputLines);
    }
}
