/*
 * Replaces the form binder's default texts on the message provider it is handed, so a value that
 * cannot be bound is explained in Spanish beside its field.
 */
using Microsoft.AspNetCore.Mvc.ModelBinding.Metadata;

namespace Feria.Server.WebConsole;

/// <summary>The form binder's messages, for a value that is not of its field's kind, in Spanish.</summary>
internal static class SpanishBindingMessages
{
    public static void Apply(DefaultModelBindingMessageProvider messages)
    {
        messages.SetValueIsInvalidAccessor(value => $"«{value}» no vale aquí.");
        // The second argument is the field's name; it is dropped because the message quotes only
        // what was typed.
        messages.SetAttemptedValueIsInvalidAccessor((value, _) => $"«{value}» no vale aquí.");
        messages.SetNonPropertyAttemptedValueIsInvalidAccessor(value => $"«{value}» no vale aquí.");
        // Here the binder passes the field's name, not the value, so there is nothing typed to
        // quote.
        messages.SetUnknownValueIsInvalidAccessor(_ => "Este valor no vale aquí.");
        messages.SetNonPropertyUnknownValueIsInvalidAccessor(() => "Este valor no vale aquí.");
        messages.SetValueMustBeANumberAccessor(_ => "Escriba un número.");
        messages.SetNonPropertyValueMustBeANumberAccessor(() => "Escriba un número.");
        messages.SetMissingBindRequiredValueAccessor(_ => "Falta este dato.");
        messages.SetMissingKeyOrValueAccessor(() => "Falta este dato.");
        messages.SetMissingRequestBodyRequiredValueAccessor(() => "Falta el contenido del formulario.");
        messages.SetValueMustNotBeNullAccessor(_ => "Falta este dato.");
    }
}
