/*
 * Sorts contact changes for ContactEvent; solid contacts, unlike triggers, have no stay kind.
 */
namespace Plankway.Engine.Physics;

internal enum ContactEventKind
{
    TriggerBegin,
    TriggerStay,
    TriggerEnd,
    ContactBegin,
    ContactEnd,
}
