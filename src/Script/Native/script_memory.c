/*
 * The allocator of the host's Lua states, in C so that Lua reaches it without entering managed code.
 *
 * Budget: every block Lua asks for is counted, in the sizes Lua gives (so `used` is what Lua itself
 * counts). A block that would take `used` past `limit` is refused, and Lua raises "not enough memory",
 * except while the state's owner has its guard up: then the host is inside an API call made from
 * managed code, where a Lua error must not be raised, and the block is granted; the next allocation
 * Lua makes in its own code fails in its place. Should the heap itself fail under the guard, `fail`
 * ends the process with a clear message.
 *
 * Small blocks: Lua makes and frees small blocks by the million (a table, a string, a closure), and a
 * heap shared by the whole process serves them slowly. Blocks of up to SMALL bytes are taken from the
 * heap in sizes rounded up to their class (a multiple of 16) and, when Lua frees them, kept in a free
 * list of their class, up to CACHE_BYTES per class, for the next block of that class. So every block
 * of a class is at least the class's size, and any block may go back to the heap with free().
 *
 * The layout of Budget is shared with ScriptMemory.cs (tollmire_budget_size checks it).
 */
#include <stddef.h>
#include <stdlib.h>
#include <string.h>

#if defined(_WIN32)
#define EXPORT __declspec(dllexport)
#else
#define EXPORT __attribute__((visibility("default")))
#endif

#define CLASS_BYTES 16
#define CLASSES 16
#define SMALL (CLASS_BYTES * CLASSES)
#define CACHE_BYTES (1 << 20)

typedef struct Budget {
    long long used;
    long long limit;
    const int *guard;
    void (*fail)(void);
    void *cached[CLASSES];
    long long cachedBytes[CLASSES];
} Budget;

static int class_of(size_t n) { return (int)((n - 1) / CLASS_BYTES); }

static size_t class_size(int c) { return (size_t)(c + 1) * CLASS_BYTES; }

/* A block of at least n bytes (n > 0). */
static void *take(Budget *b, size_t n) {
    if (n > SMALL) return malloc(n);
    int c = class_of(n);
    void *p = b->cached[c];
    if (p == NULL) return malloc(class_size(c));
    b->cached[c] = *(void **)p;
    b->cachedBytes[c] -= (long long)class_size(c);
    return p;
}

/* Gives back a block that Lua knew as n bytes (n > 0). */
static void give(Budget *b, void *p, size_t n) {
    if (n > SMALL) { free(p); return; }
    int c = class_of(n);
    if (b->cachedBytes[c] >= CACHE_BYTES) { free(p); return; }
    *(void **)p = b->cached[c];
    b->cached[c] = p;
    b->cachedBytes[c] += (long long)class_size(c);
}

/* Lua's allocator contract: nsize 0 frees; otherwise a (re)allocation, NULL when refused. When ptr is
   NULL, osize tells the kind of object, not a size. A block that shrinks is never refused. */
EXPORT void *tollmire_lua_alloc(void *ud, void *ptr, size_t osize, size_t nsize) {
    Budget *b = (Budget *)ud;
    if (nsize == 0) {
        if (ptr != NULL) {
            give(b, ptr, osize);
            b->used -= (long long)osize;
        }
        return NULL;
    }
    long long grow = (long long)nsize - (ptr != NULL ? (long long)osize : 0);
    if (grow > 0 && b->used + grow > b->limit && *b->guard == 0) return NULL;
    void *p;
    if (ptr == NULL) p = take(b, nsize);
    else if (osize > SMALL && nsize > SMALL) p = realloc(ptr, nsize);
    else if (osize <= SMALL && nsize <= SMALL && class_of(osize) == class_of(nsize)) p = ptr;
    else {
        p = take(b, nsize);
        if (p != NULL) {
            memcpy(p, ptr, osize < nsize ? osize : nsize);
            give(b, ptr, osize);
        }
    }
    if (p == NULL && ptr != NULL && nsize <= osize) p = ptr; /* a shrink keeps the larger block */
    if (p == NULL) {
        if (*b->guard != 0) b->fail();
        return NULL;
    }
    b->used += grow;
    return p;
}

/* Returns the cached blocks to the heap; called once the state is closed. */
EXPORT void tollmire_budget_release(Budget *b) {
    for (int c = 0; c < CLASSES; c++) {
        void *p = b->cached[c];
        while (p != NULL) {
            void *next = *(void **)p;
            free(p);
            p = next;
        }
        b->cached[c] = NULL;
        b->cachedBytes[c] = 0;
    }
}

EXPORT int tollmire_budget_size(void) { return (int)sizeof(Budget); }
