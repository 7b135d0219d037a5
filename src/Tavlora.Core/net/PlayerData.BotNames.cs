namespace Tavlora.Core.Net;

public sealed partial class PlayerData
{
    /// <summary>Names of bots for every interface language without a list of its own.</summary>
    public static readonly string[] botNames =
    [
        "James", "John", "Robert", "Michael", "William", "David", "Richard", "Joseph", "Thomas", "Charles",
        "Mary", "Patricia", "Jennifer", "Linda", "Elizabeth", "Barbara", "Susan", "Jessica", "Sarah", "Karen",
        "Daniel", "Matthew", "Anthony", "Mark", "Donald", "Steven", "Paul", "Andrew", "Joshua", "Kenneth",
        "Nancy", "Lisa", "Betty", "Margaret", "Sandra", "Ashley", "Kimberly", "Emily", "Donna", "Michelle",
        "Kevin", "Brian", "George", "Timothy", "Ronald", "Edward", "Jason", "Jeffrey", "Ryan", "Jacob",
        "Carol", "Amanda", "Melissa", "Deborah", "Stephanie", "Rebecca", "Sharon", "Laura", "Cynthia",
        "Kathleen", "Gary", "Nicholas", "Eric", "Jonathan", "Stephen", "Larry", "Justin", "Scott", "Brandon",
        "Benjamin", "Amy", "Angela", "Shirley", "Anna", "Brenda", "Pamela", "Emma", "Nicole", "Helen",
        "Samantha", "Samuel", "Gregory", "Alexander", "Frank", "Patrick", "Raymond", "Jack", "Dennis", "Jerry",
        "Tyler", "Katherine", "Christine", "Debra", "Rachel", "Carolyn", "Janet", "Catherine", "Maria",
        "Heather", "Diane", "Olivia",
    ];

    /// <summary>Names of bots in Portuguese: first names and nicknames, then animals.</summary>
    public static readonly string[] portugueseBotNames =
    [
        "Ana", "Bruno", "Carla", "Diego", "Eduarda", "Felipe", "Gabriela", "Hugo", "Isabela", "João",
        "Larissa", "Lucas", "Mariana", "Nicolas", "Olívia", "Pedro", "Rafaela", "Tiago", "Zeca", "Juju",
        "Abelha", "Águia", "Alce", "Anta", "Arara", "Avestruz", "Baleia", "Besouro", "Bode", "Búfalo", "Burro",
        "Cabra", "Cachorro", "Camelo", "Canguru", "Capivara", "Caracol", "Carneiro", "Castor", "Cavalo",
        "Cegonha", "Chita", "Cisne", "Cobra", "Coelho", "Coruja", "Corvo", "Crocodilo", "Elefante", "Esquilo",
        "Falcão", "Flamingo", "Foca", "Formiga", "Furão", "Gafanhoto", "Gaivota", "Galo", "Gato", "Gavião",
        "Girafa", "Golfinho", "Gorila", "Grilo", "Guaxinim", "Hiena", "Hipopótamo", "Iguana", "Jabuti",
        "Jacaré", "Jaguar", "Javali", "Joaninha", "Lagarto", "Lagosta", "Leão", "Leopardo", "Lhama", "Lobo",
        "Lontra", "Macaco", "Mico", "Morcego", "Mosca", "Onça", "Ornitorrinco", "Ovelha", "Panda", "Papagaio",
        "Pato", "Pavão", "Peixe", "Pinguim", "Polvo", "Porco", "Preguiça", "Quati", "Raposa", "Rinoceronte",
        "Sapo", "Tartaruga", "Tatu", "Tigre",
    ];

    /// <summary>Names of bots in Spanish: first names, then animals.</summary>
    public static readonly string[] spanishBotNames =
    [
        "Alejandro", "Beatriz", "Carlos", "Daniela", "Esteban", "Fernanda", "Gonzalo", "Inés", "Javier",
        "Lucía", "Manuel", "Natalia", "Óscar", "Paula", "Ramón", "Sofía", "Tomás", "Valentina", "Xavier",
        "Ximena", "Abeja", "Águila", "Alce", "Ardilla", "Avestruz", "Ballena", "Búfalo", "Búho", "Burro",
        "Caballo", "Cabra", "Caimán", "Camello", "Canguro", "Caracol", "Castor", "Cebra", "Cerdo", "Ciervo",
        "Cisne", "Cocodrilo", "Conejo", "Cordero", "Cuervo", "Delfín", "Elefante", "Erizo", "Escarabajo",
        "Foca", "Gallo", "Gato", "Gaviota", "Gorila", "Grillo", "Guepardo", "Halcón", "Hiena", "Hipopótamo",
        "Hormiga", "Iguana", "Jabalí", "Jaguar", "Jirafa", "Koala", "Lagarto", "Langosta", "León", "Leopardo",
        "Llama", "Lobo", "Loro", "Mapache", "Mariposa", "Mono", "Murciélago", "Nutria", "Oso", "Oveja",
        "Panda", "Pato", "Pavo", "Perezoso", "Perro", "Pez", "Pingüino", "Pulpo", "Puma", "Rana", "Rata",
        "Ratón", "Rinoceronte", "Salamandra", "Sapo", "Serpiente", "Tapir", "Tiburón", "Tigre", "Topo",
        "Tortuga", "Tucán", "Zorro",
    ];
}
