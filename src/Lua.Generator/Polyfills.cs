// The generator targets netstandard2.0, which lacks the marker type that records and init need.
namespace System.Runtime.CompilerServices;

internal static class IsExternalInit;
