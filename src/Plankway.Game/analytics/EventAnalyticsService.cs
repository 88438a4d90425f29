/*
 * Writes each analytics call straight to AnalyticsEventLog under one service name, with no queue
 * or frame work in between. Callers reach the instance through Current, which asks the running
 * Runtime for it. Fill the dimension lists before Initialize, since it logs their contents once
 * and later additions reach no entry.
 */
using Plankway.Engine.Core;


namespace TarvelSDKSlim;

/// <summary>
/// In-process stand-in for the event-analytics service: design events (an id of ":"-joined parts with an
/// optional value), progression events and custom dimension 1, each written to the analytics log.
/// </summary>
public sealed class EventAnalyticsService : RuntimeService
{
    public const string ServiceName = "event-analytics";

    public bool IsInitialized { get; private set; }

    /// <summary>Allowed values of custom dimensions 1, 2 and 3.</summary>
    public List<string> CustomDimensions01 { get; } = new();

    public List<string> CustomDimensions02 { get; } = new();

    public List<string> CustomDimensions03 { get; } = new();

    public string? CustomDimension01 { get; private set; }

    public static EventAnalyticsService Current => Runtime.Current.GetService<EventAnalyticsService>();

    public void Initialize()
    {
        // A repeat call writes no second entry, even if the lists have changed.
        if (IsInitialized)
        {
            return;
        }

        IsInitialized = true;
        // A list holding "a" and "b" is logged as "a,b", an empty one as an empty string.
        AnalyticsEventLog.Write(ServiceName, "initialize",
        [
            new("CustomDimensions01", string.Join(",", CustomDimensions01)),
            new("CustomDimensions02", string.Join(",", CustomDimensions02)),
            new("CustomDimensions03", string.Join(",", CustomDimensions03)),
        ]);
    }

    public void AddDesignEvent(string i_EventId) => AnalyticsEventLog.Write(ServiceName, i_EventId, null);

    /// <summary>
    /// Widening keeps the float's rounding: 0.1f is passed on as the double 0.10000000149011612.
    /// </summary>
    public void AddDesignEvent(string i_EventId, float i_Value)
        => AnalyticsEventLog.Write(ServiceName, i_EventId, [new("value", (double)i_Value)]);

    /// <summary>
    /// Any status other than Start or Complete is logged as "fail".
    /// </summary>
    public void AddProgressionEvent(eProgressionStatus i_Status, string i_Progression)
        => AnalyticsEventLog.Write(ServiceName, "progression",
        [
            new("status", i_Status switch
            {
                eProgressionStatus.Start => "start",
                eProgressionStatus.Complete => "complete",
                _ => "fail",
            }),
            new("progression", i_Progression),
        ]);

    /// <summary>
    /// Setting the same value again still writes an entry.
    /// </summary>
    public void SetCustomDimension01(string i_Value)
    {
        CustomDimension01 = i_Value;
        AnalyticsEventLog.Write(ServiceName, "custom_dimension_01", [new("value", i_Value)]);
    }
}
