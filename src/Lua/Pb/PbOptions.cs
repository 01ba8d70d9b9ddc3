/*
 * Holds the mutable switches of one option set and turns option names into changes of them. Set
 * matches a name, stores the new value in a public field and tells the caller through two separate
 * results whether the name was known and whether cached defaults went stale. It drops no cache
 * itself, so acting on defaultsChanged is left to the caller.
 */
namespace Lua.Pb;

public enum PbInt64Mode : byte { Number, String, HexString }

public enum PbDefaultMode : byte { Auto, None, Copy, Metatable }

/// <summary>The switches of <c>pb.option</c>; each schema state has its own set.</summary>
public sealed class PbOptions
{
    /// <summary>
    /// Assigning this field or Int64 directly bypasses the staleness report that Set gives.
    /// </summary>
    public bool EnumAsName = true;
    public PbInt64Mode Int64 = PbInt64Mode.Number;
    public PbDefaultMode Defaults = PbDefaultMode.Auto;
    public bool DecodeHooks;
    public bool EncodeHooks;
    public bool EncodeDefaultValues;
    public bool DecodeDefaultArray;
    public bool EncodeOrder;
    public bool DecodeDefaultMessage;

    /// <summary>Applies a named option; false when the name is unknown. Sets <paramref name="defaultsChanged"/>
    /// when the cached default tables no longer match (they hold enum and 64-bit values in the chosen form).</summary>
    public bool Set(string name, out bool defaultsChanged)
    {
        // Stays false for an unknown name and for each case that doesn't touch the enum or 64-bit
        // form.
        defaultsChanged = false;
        switch (name)
        {
            // The comparison must come before the assignment, or it would never see a change. On a
            // fresh set, enum_as_value reports true, and repeating it reports false.
            case "enum_as_name": defaultsChanged = !EnumAsName; EnumAsName = true; break;
            case "enum_as_value": defaultsChanged = EnumAsName; EnumAsName = false; break;
            case "int64_as_number": defaultsChanged = Int64 != PbInt64Mode.Number; Int64 = PbInt64Mode.Number; break;
            case "int64_as_string": defaultsChanged = Int64 != PbInt64Mode.String; Int64 = PbInt64Mode.String; break;
            case "int64_as_hexstring": defaultsChanged = Int64 != PbInt64Mode.HexString; Int64 = PbInt64Mode.HexString; break;
            // The four default modes replace one another, so the last one applied wins.
            case "auto_default_values": Defaults = PbDefaultMode.Auto; break;
            case "no_default_values": Defaults = PbDefaultMode.None; break;
            case "use_default_values": Defaults = PbDefaultMode.Copy; break;
            case "use_default_metatable": Defaults = PbDefaultMode.Metatable; break;
            case "enable_hooks": DecodeHooks = true; break;
            case "disable_hooks": DecodeHooks = false; break;
            case "enable_enchooks": EncodeHooks = true; break;
            case "disable_enchooks": EncodeHooks = false; break;
            case "encode_default_values": EncodeDefaultValues = true; break;
            case "no_encode_default_values": EncodeDefaultValues = false; break;
            case "decode_default_array": DecodeDefaultArray = true; break;
            case "no_decode_default_array": DecodeDefaultArray = false; break;
            case "encode_order": EncodeOrder = true; break;
            case "no_encode_order": EncodeOrder = false; break;
            case "decode_default_message": DecodeDefaultMessage = true; break;
            case "no_decode_default_message": DecodeDefaultMessage = false; break;
            // Matching is exact and case-sensitive; a null name also lands here, with no field
            // altered.
            default: return false;
        }
        return true;
    }
}
