/*
 * Registers ArabicSupport.ArabicFixer for scripts, with a constructor and Fix overloads of one,
 * two and three arguments; HostBindings.Build calls AddText while it fills the registration list.
 */
using ArabicSupport;
using Qel.Lua;

namespace qel;

public static partial class HostBindings
{
    static partial void AddText(LuaRegistrationList list)
    {
        list.Add(LuaClass.Define<ArabicFixer>("ArabicSupport.ArabicFixer", c => c
            .Constructor(() => new ArabicFixer())
            .Static("Fix", (string? s) => ArabicFixer.Fix(s))
            .Static("Fix", (string? s, bool rtl) => ArabicFixer.Fix(s, rtl))
            .Static("Fix", (string? s, bool tashkeel, bool hindu) => ArabicFixer.Fix(s, tashkeel, hindu))));
    }
}
