/*
 * The floor of a window for bench/startup.sh: the window library alone, with no managed code, no
 * script engine and no game. It loads the library the player ships (loaded by its path, as the
 * player loads it), opens the player's window (1280x720; with "msaa", with the 4x multisampling of
 * the player's default quality), shows one cleared frame, says so on one line and closes.
 *
 * Usage: window LIBRARY [msaa]
 */
#include <dlfcn.h>
#include <stdio.h>
#include <string.h>

/* Our own declarations of the few window-library functions used here. */
typedef struct { unsigned char r, g, b, a; } Color;
enum { LogWarning = 4, FlagMsaa4x = 0x20 };

int main(int argc, char **argv)
{
    if (argc < 2) { fprintf(stderr, "usage: window LIBRARY [msaa]\n"); return 2; }
    void *lib = dlopen(argv[1], RTLD_NOW);
    if (!lib) { fprintf(stderr, "%s\n", dlerror()); return 1; }
    void (*SetTraceLogLevel)(int) = (void (*)(int))dlsym(lib, "SetTraceLogLevel");
    void (*SetConfigFlags)(unsigned int) = (void (*)(unsigned int))dlsym(lib, "SetConfigFlags");
    void (*InitWindow)(int, int, const char *) = (void (*)(int, int, const char *))dlsym(lib, "InitWindow");
    void (*BeginDrawing)(void) = (void (*)(void))dlsym(lib, "BeginDrawing");
    void (*ClearBackground)(Color) = (void (*)(Color))dlsym(lib, "ClearBackground");
    void (*EndDrawing)(void) = (void (*)(void))dlsym(lib, "EndDrawing");
    void (*CloseWindow)(void) = (void (*)(void))dlsym(lib, "CloseWindow");
    if (!SetTraceLogLevel || !SetConfigFlags || !InitWindow || !BeginDrawing || !ClearBackground || !EndDrawing || !CloseWindow) {
        fprintf(stderr, "the window library lacks a function\n");
        return 1;
    }

    SetTraceLogLevel(LogWarning);
    if (argc > 2 && strcmp(argv[2], "msaa") == 0) SetConfigFlags(FlagMsaa4x);
    InitWindow(1280, 720, "floor");
    BeginDrawing();
    ClearBackground((Color){ 0, 0, 0, 255 });
    EndDrawing();
    printf("first frame shown\n");
    fflush(stdout);
    CloseWindow();
    return 0;
}
