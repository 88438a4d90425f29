namespace Plankway.Engine;

internal enum ContactEventKind
{
    TriggerBegin,
    TriggerStay,
    TriggerEnd,
    ContactBegin,
    ContactEnd,
}
