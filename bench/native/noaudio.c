/* Refuses the sound-system libraries to dlopen, so that miniaudio (inside raylib) falls back to its null backend:
   a device that consumes sound at real-time pace without a sound card. The audio benchmark preloads it into a child
   process to run raylib's own mixer, and the engine's raylib device, on a machine without a sound card. */
#define _GNU_SOURCE
#include <dlfcn.h>
#include <string.h>

static void *(*real_dlopen)(const char *, int);

void *dlopen(const char *name, int flags)
{
    if (!real_dlopen) real_dlopen = (void *(*)(const char *, int))dlsym(RTLD_NEXT, "dlopen");
    if (name && (strstr(name, "libasound") || strstr(name, "libpulse") || strstr(name, "libjack") || strstr(name, "libsndio")))
        return 0;
    return real_dlopen(name, flags);
}
