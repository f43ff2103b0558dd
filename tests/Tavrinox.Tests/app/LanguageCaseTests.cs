using Tavrinox.App.I18n;

namespace Tavrinox.Tests.App;

public sealed class LanguageCaseTests
{
    public static TheoryData<string, string, string> Cases => new()
    {
        // Turkish has a dotted and a dotless i, each with its own capital.
        { "tr", "Bilgi", "BİLGİ" },
        { "tr", "ışık iğne", "IŞIK İĞNE" },
        // Greek capitals drop the tonos, also in ΐ and ΰ, and keep the dialytika that marks a diaeresis.
        { "el", "Πληροφορίες", "ΠΛΗΡΟΦΟΡΙΕΣ" },
        { "el", "Βαθμονόμηση ζυγαριάς", "ΒΑΘΜΟΝΟΜΗΣΗ ΖΥΓΑΡΙΑΣ" },
        { "el", "προϊόν", "ΠΡΟΪΟΝ" },
        { "el", "διυλιστήριο, ΐ, ΰ", "ΔΙΥΛΙΣΤΗΡΙΟ, Ϊ, Ϋ" },
        // An accent that kept two vowels apart turns into a dialytika; the word ή ("or") keeps its accent.
        { "el", "Κάιρο, ρολόι", "ΚΑΪΡΟ, ΡΟΛΟΪ" },
        { "el", "ναι ή όχι, ήταν", "ΝΑΙ Ή ΟΧΙ, ΗΤΑΝ" },
        // German sharp s has no one-letter capital in use.
        { "de", "Schließen, Maß", "SCHLIESSEN, MASS" },
        { "de", "Überlastet", "ÜBERLASTET" },
        { "en", "Device disconnected: 511 MB, Qmax", "DEVICE DISCONNECTED: 511 MB, QMAX" },
        { "en", "information", "INFORMATION" },
        // A code without a culture of its own capitalises as English does; Greek accents stay outside Greek.
        { "xx", "Straße, bilgi", "STRASSE, BILGI" },
        { "ru", "Сбросить весы «Ё»", "СБРОСИТЬ ВЕСЫ «Ё»" },
        { "fr", "Réinitialiser, ά", "RÉINITIALISER, Ά" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Capitals_follow_the_language(string code, string text, string expected) =>
        Assert.Equal(expected, LanguageCase.Upper(text, code));
}
