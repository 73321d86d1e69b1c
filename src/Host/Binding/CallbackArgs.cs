using Scripting;

/// <summary>
/// Pushes one callback argument. Enumerations go through the runtime's boxed-value push (one shared box per
/// value), so they cost no allocation per call; everything else through the call's typed push.
/// </summary>
internal static class CallbackArgs
{
    public static void Push<T>(ref ScriptCall call, T value)
    {
        if (typeof(T).IsEnum)
        {
            EnumArg<T>.Push(call.StackPointer, value);
            call.Pushed();
        }
        else call.Push(value);
    }

    private static class EnumArg<T>
    {
        // Bound once per enumeration type; the call path is a plain delegate call.
        public static readonly Action<nint, T> Push = typeof(EnumArg<T>)
            .GetMethod(nameof(PushEnum), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .MakeGenericMethod(typeof(T))
            .CreateDelegate<Action<nint, T>>();

        private static void PushEnum<TEnum>(nint L, TEnum value) where TEnum : struct, Enum => ScriptStack.PushEnum(L, value);
    }
}
