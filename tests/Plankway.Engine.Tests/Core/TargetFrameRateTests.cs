using Plankway.Engine.Core;
using Plankway.Engine.Hosting;

namespace Plankway.Engine.Tests.Core;

/// <summary>The frame rate a game asks for belongs to its run: the host reads it from the runtime, and the next run starts without it.</summary>
public class TargetFrameRateTests
{
    [Fact]
    public void WhatTheGameAsksIsTheRunsSettingAndTheNextRunStartsWithoutIt()
    {
        using (var host = new HeadlessHost())
        {
            Assert.Equal(-1, host.Runtime.TargetFrameRate);
            Clock.TargetFrameRate = 60;
            host.Step();
            Assert.Equal(60, host.Runtime.TargetFrameRate);
            host.Runtime.TargetFrameRate = 30;
            Assert.Equal(30, Clock.TargetFrameRate);
        }

        using (new HeadlessHost())
        {
            Assert.Equal(-1, Clock.TargetFrameRate);
        }
    }
}
