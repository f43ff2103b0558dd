using System.Globalization;
using Tavrinox.Diary;
using Tavrinox.Records;

// Saves full-size records into the folder given until it is killed; prints one line after each save.
// With "credentials FILE" it writes the sign-in file over and over instead, two pairs in turn.
// With "log FILE exit|throw" it logs 100 lines of 1000 characters to FILE, then returns or dies of an unhandled exception.
if (args[0] == "log")
{
    Tavrinox.dd.LogFilePath = args[1];
    for (int i = 0; i < 100; i++)
    {
        Tavrinox.dd.Log(i.ToString("000", CultureInfo.InvariantCulture) + new string('x', 997));
    }
    return args[2] == "throw" ? throw new InvalidOperationException("the child dies") : 0;
}
if (args[0] == "credentials")
{
    for (int i = 0; ; i++)
    {
        Tavrinox.App.Dovolko.SignIn_SaveCredentials(args[1], i % 2 == 0 ? "ann" : "bob", i % 2 == 0 ? "first-secret" : "second-secret");
        Console.Out.WriteLine("saved");
        Console.Out.Flush();
    }
}
string folder = args[0];
var saver = new FileSaver(TimeProvider.System) { StoreFolder = folder };
string curve = string.Concat(Enumerable.Range(0, 6000).Select(i => (i * 0.37).ToString("0.00", CultureInfo.InvariantCulture) + ","));
for (int i = 0; ; i++)
{
    var record = new DataFormat
    {
        Version = 5,
        Language = "en",
        Name = "Ann Lee",
        DateOfBirth = new DateTime(1970, 1, 1),
        TimeRec = new DateTime(2024, 3, 5, 12, 0, 0),
        VOL = 100 + i,
        LCrt1 = curve,
        LCrt2 = curve,
        LCrtTime = curve,
        LCrt1_orig = curve,
        LCrt2_orig = curve,
        LCrtTime_orig = curve,
    };
    if (!saver.Save(ref record, "avif"))
    {
        return 1;
    }
    Console.Out.WriteLine("saved");
    Console.Out.Flush();
}
