/*
 * Defines an enum with a gap and a negative value, so values differ from positions.
 */
namespace Scripting.Tests;

public enum Mood { Calm = 0, Happy = 3, Angry = -2 }
