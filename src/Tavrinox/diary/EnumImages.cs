namespace Tavrinox.Diary;

/// <summary>Kinds of diary event; each value is also the index of the event's picture.</summary>
public enum EnumImages
{
    Urinate = 0,
    Water = 1,
    Soda = 2,
    Juice = 3,
    Coffee = 4,
    CoffeeDecaf = 5,
    Tea = 6,
    TeaDecaf = 7,
    Beer = 8,
    Wine = 9,
    Alcohol = 10,
    Soup = 11,
    Fruit = 12,
    Milk = 13,
    Other = 14,
    Leak = 15,
    Sleep = 16,
    WakeUp = 17,
}
