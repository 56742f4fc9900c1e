/*
 * Keeps an attempt that ran out of time apart from a failed one.
 */
namespace DataTool.Difficulty;

public enum Outcome
{
    Passed,
    Failed,
    NeverEnded,
}
