/*
 * Three-state answer; an unset field reads Undefined, the zero value.
 */
namespace Velmora.Consent;

public enum Ternary
{
    False = -1,
    Undefined = 0,
    True = 1,
}
