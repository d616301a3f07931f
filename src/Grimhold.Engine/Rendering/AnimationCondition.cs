/*
 * Describes one test on a named parameter, compared by value; Threshold defaults to zero.
 */
namespace Grimhold.Engine.Rendering;

public sealed record AnimationCondition(string Parameter, AnimationConditionMode Mode, float Threshold = 0);
