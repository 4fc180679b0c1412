/*
 * An operation moves from None to Processing, then to one final state.
 */
namespace Engine.Packages;

public enum OperationStatus
{
    None,
    Processing,
    Succeeded,
    Failed,
}
