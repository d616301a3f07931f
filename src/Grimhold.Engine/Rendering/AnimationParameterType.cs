/*
 * Tags controller parameters, whose defaults are all floats: a true Bool is 1.
 */
namespace Grimhold.Engine.Rendering;

public enum AnimationParameterType { Float, Int, Bool, Trigger }
